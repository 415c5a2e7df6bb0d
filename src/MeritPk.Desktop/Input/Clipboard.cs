using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;

namespace MeritPk.Desktop.Input;

/// <summary>The system clipboard's text, through the SDL library the window already runs on.</summary>
internal static class Clipboard
{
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

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);
}
