using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Copies a render target to the window's back buffer with one framebuffer blit, which costs a software
/// rasteriser less than a textured quad drawn over every pixel. MonoGame keeps its GL
/// state to itself, so this reads and restores what it touches: the read framebuffer and the scissor test.
/// Null where the driver lacks framebuffer blits (before OpenGL 3.0).
/// </summary>
internal sealed class FramebufferCopy
{
    private const int DrawFramebufferBinding = 0x8CA6, ReadFramebuffer = 0x8CA8, MajorVersion = 0x821B;
    private const int ScissorTest = 0x0C11, ColorBufferBit = 0x4000, Nearest = 0x2600;

    private delegate void GetIntegerv(int name, out int value);
    private delegate void BindFramebuffer(int target, int framebuffer);
    private delegate void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
    private delegate void Capability(int cap);
    private delegate byte IsEnabled(int cap);

    private readonly GetIntegerv _getIntegerv;
    private readonly BindFramebuffer _bind;
    private readonly BlitFramebuffer _blit;
    private readonly Capability _enable, _disable;
    private readonly IsEnabled _isEnabled;

    private FramebufferCopy(GetIntegerv getIntegerv, BindFramebuffer bind, BlitFramebuffer blit, Capability enable, Capability disable, IsEnabled isEnabled) =>
        (_getIntegerv, _bind, _blit, _enable, _disable, _isEnabled) = (getIntegerv, bind, blit, enable, disable, isEnabled);

    /// <summary>The copy for the current GL context, or null when it cannot blit.</summary>
    public static FramebufferCopy? ForCurrentContext()
    {
        if (SdlLibrary.Handle == IntPtr.Zero) return null;
        IntPtr getIntegerv = SDL_GL_GetProcAddress("glGetIntegerv"), bind = SDL_GL_GetProcAddress("glBindFramebuffer"),
            blit = SDL_GL_GetProcAddress("glBlitFramebuffer"), enable = SDL_GL_GetProcAddress("glEnable"),
            disable = SDL_GL_GetProcAddress("glDisable"), isEnabled = SDL_GL_GetProcAddress("glIsEnabled");
        if (getIntegerv == 0 || bind == 0 || blit == 0 || enable == 0 || disable == 0 || isEnabled == 0) return null;
        var get = Marshal.GetDelegateForFunctionPointer<GetIntegerv>(getIntegerv);
        // A name is found whether or not the driver has the function; a version from before 3.0 leaves this 0.
        get(MajorVersion, out int major);
        if (major < 3) return null;
        return new FramebufferCopy(get, Marshal.GetDelegateForFunctionPointer<BindFramebuffer>(bind), Marshal.GetDelegateForFunctionPointer<BlitFramebuffer>(blit),
            Marshal.GetDelegateForFunctionPointer<Capability>(enable), Marshal.GetDelegateForFunctionPointer<Capability>(disable),
            Marshal.GetDelegateForFunctionPointer<IsEnabled>(isEnabled));
    }

    /// <summary>The framebuffer drawn into now: call it while the render target to copy from is set.</summary>
    public int CurrentFramebuffer()
    {
        _getIntegerv(DrawFramebufferBinding, out int framebuffer);
        return framebuffer;
    }

    /// <summary>
    /// Copies <paramref name="framebuffer"/> to the back buffer, which must be the one drawn into. MonoGame draws
    /// render targets upside down (so they read right as textures), which the copy turns back.
    /// </summary>
    public void ToBackBuffer(int framebuffer, int width, int height)
    {
        bool scissor = _isEnabled(ScissorTest) != 0;
        if (scissor) _disable(ScissorTest);
        _bind(ReadFramebuffer, framebuffer);
        _blit(0, 0, width, height, 0, height, width, 0, ColorBufferBit, Nearest);
        _bind(ReadFramebuffer, 0);
        if (scissor) _enable(ScissorTest);
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
