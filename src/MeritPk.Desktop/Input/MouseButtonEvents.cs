using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;

namespace MeritPk.Desktop.Input;

/// <summary>
/// The left button's presses and releases as the window system reports them, with their positions.
/// Reading the mouse once a frame misses a press and release that fall between two frames, which is
/// how a touchpad tap arrives; SDL's event watch sees every one. Without SDL the queue stays empty
/// and <see cref="IsWatching"/> is false, so the caller reads the polled state alone.
/// </summary>
internal sealed class MouseButtonEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16;
    private const int XOffset = 20;
    private const int YOffset = 24;

    private readonly ConcurrentQueue<(bool Down, int X, int Y)> _events = new();
    private readonly EventFilter _filter;

    public MouseButtonEvents()
    {
        _filter = OnEvent;
        try
        {
            SDL_AddEventWatch(_filter, IntPtr.Zero);
            IsWatching = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsWatching = false;
        }
    }

    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    public bool IsWatching { get; }

    /// <summary>The left button is down after the last event taken.</summary>
    public bool LeftDown { get; private set; }

    /// <summary>Takes the next press or release, oldest first.</summary>
    public bool TryTake(out (bool Down, int X, int Y) change)
    {
        if (!_events.TryDequeue(out change)) return false;
        LeftDown = change.Down;
        return true;
    }

    public void Dispose()
    {
        if (IsWatching) SDL_DelEventWatch(_filter, IntPtr.Zero);
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            _events.Enqueue((type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, XOffset), Marshal.ReadInt32(sdlEvent, YOffset)));
        return 1;
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);
}
