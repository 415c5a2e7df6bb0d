using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Shows a rectangle of the back buffer in the window without a swap (GLX_MESA_copy_sub_buffer). The back
/// buffer keeps its picture, which a swap leaves undefined, and the window system copies only the rectangle.
/// Used only where the drawing is done on the CPU (Mesa's software rasterisers), which then copies and hands
/// over only what changed; a graphics card copies a whole window for next to nothing, and its swap waits
/// for the display's refresh where a partial copy would not. Null where the window is not on X11 with GLX,
/// the renderer is not a software one, or the driver lacks the extension.
/// </summary>
internal sealed class WindowPartCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private const int GlxScreen = 0x800C;
    private const int GlRenderer = 0x1F01;
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "Software Rasterizer"];

    private delegate IntPtr Current();
    private delegate int QueryContext(IntPtr display, IntPtr context, int attribute, out int value);
    private delegate IntPtr QueryExtensions(IntPtr display, int screen);
    private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);
    private delegate IntPtr GetString(int name);

    private readonly IntPtr _display;
    private readonly Current _drawable;
    private readonly CopySubBuffer _copy;

    private WindowPartCopy(IntPtr display, Current drawable, CopySubBuffer copy) => (_display, _drawable, _copy) = (display, drawable, copy);

    /// <summary>The copy for the current GL context, or null when it cannot show part of the back buffer.</summary>
    public static WindowPartCopy? ForCurrentContext()
    {
        // Elsewhere SDL finds GL functions through EGL or the platform's own GL, which know no GLX.
        if (SdlLibrary.Handle == IntPtr.Zero || Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver()) != "x11") return null;
        IntPtr getString = SDL_GL_GetProcAddress("glGetString");
        if (getString == 0 || !DrawsOnTheCpu(Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetString>(getString)(GlRenderer)))) return null;
        IntPtr display = SDL_GL_GetProcAddress("glXGetCurrentDisplay"), drawable = SDL_GL_GetProcAddress("glXGetCurrentDrawable"),
            context = SDL_GL_GetProcAddress("glXGetCurrentContext"), queryContext = SDL_GL_GetProcAddress("glXQueryContext"),
            extensions = SDL_GL_GetProcAddress("glXQueryExtensionsString"), copy = SDL_GL_GetProcAddress("glXCopySubBufferMESA");
        if (display == 0 || drawable == 0 || context == 0 || queryContext == 0 || extensions == 0 || copy == 0) return null;
        IntPtr currentDisplay = Marshal.GetDelegateForFunctionPointer<Current>(display)();
        IntPtr currentContext = Marshal.GetDelegateForFunctionPointer<Current>(context)();
        if (currentDisplay == 0 || currentContext == 0) return null;
        if (Marshal.GetDelegateForFunctionPointer<QueryContext>(queryContext)(currentDisplay, currentContext, GlxScreen, out int screen) != 0) return null;
        // A name is found whether or not the driver has the function; the extension string says.
        string? names = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<QueryExtensions>(extensions)(currentDisplay, screen));
        if (names is null || !names.Split(' ').Contains(Extension)) return null;
        return new WindowPartCopy(currentDisplay, Marshal.GetDelegateForFunctionPointer<Current>(drawable), Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(copy));
    }

    /// <summary>Whether the GL renderer so named is a software rasteriser.</summary>
    internal static bool DrawsOnTheCpu(string? renderer) =>
        renderer is not null && SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Shows a rectangle of the back buffer (window pixels from the top left) in the window; it finishes the drawing first.</summary>
    public void Show(int left, int top, int width, int height, int windowHeight) =>
        _copy(_display, _drawable(), left, windowHeight - top - height, width, height);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetCurrentVideoDriver();
}
