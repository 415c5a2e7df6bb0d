using System.Runtime.InteropServices;

namespace MeritPk.Desktop.Input;

/// <summary>The system clipboard's text, through the SDL library the window already runs on.</summary>
internal static class Clipboard
{
    // The file MonoGame's own SDL package ships; already loaded by the window.
    private const string Sdl = "libSDL2-2.0.so.0";

    /// <summary>The clipboard's text, or null when it holds none or cannot be read.</summary>
    public static string? ReadText()
    {
        try
        {
            IntPtr text = SDL_GetClipboardText();
            if (text == IntPtr.Zero) return null;
            try
            {
                return Marshal.PtrToStringUTF8(text);
            }
            finally
            {
                SDL_free(text);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);
}
