using System.Runtime.InteropServices;

namespace MeritPk.Desktop.Platform;

/// <summary>A message in a window of its own, through SDL, which shows one before or beside the game window.</summary>
internal static class MessageBox
{
    private const uint ErrorFlag = 0x10;
    private const uint InformationFlag = 0x40;

    /// <summary>Shows the message and waits until it is closed; false when no box could be shown.</summary>
    /// <param name="window">The SDL window the box belongs to, or zero before one exists.</param>
    public static bool Show(string title, string message, bool error, IntPtr window = default)
    {
        try
        {
            return SDL_ShowSimpleMessageBox(error ? ErrorFlag : InformationFlag, title, message, window) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);
}
