using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Tells when the window system has shown, uncovered or restored the window and so may have lost its
/// picture, from SDL's window events (MonoGame does not pass them on). Where SDL's library cannot be
/// reached it reports nothing, and the host falls back on its periodic refresh.
/// </summary>
internal sealed class ExposureWatch : IDisposable
{
    private const uint WindowEventType = 0x200;
    private const byte Shown = 1, Exposed = 3, Restored = 9;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(IntPtr filter, IntPtr userData);

    // Kept here so the collector never frees the callback SDL holds.
    private readonly EventFilter _filter;
    private readonly IntPtr _filterPointer;
    private readonly WatchCall? _remove;
    private int _exposures;

    public ExposureWatch()
    {
        _filter = OnEvent;
        _filterPointer = Marshal.GetFunctionPointerForDelegate(_filter);
        IntPtr library = SdlLibrary.Handle;
        if (library == IntPtr.Zero || !NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out IntPtr add) ||
            !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out IntPtr remove)) return;
        Marshal.GetDelegateForFunctionPointer<WatchCall>(add)(_filterPointer, IntPtr.Zero);
        _remove = Marshal.GetDelegateForFunctionPointer<WatchCall>(remove);
    }

    /// <summary>Whether the window was shown or exposed since the last call.</summary>
    public bool TakeExposure() => Interlocked.Exchange(ref _exposures, 0) != 0;

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_WindowEvent: type, timestamp and window id (32 bits each), then the event's kind.
        if ((uint)Marshal.ReadInt32(sdlEvent) == WindowEventType && Marshal.ReadByte(sdlEvent, 12) is Shown or Exposed or Restored)
            Interlocked.Exchange(ref _exposures, 1);
        return 0;
    }

    public void Dispose() => _remove?.Invoke(_filterPointer, IntPtr.Zero);
}
