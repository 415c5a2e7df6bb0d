using System.Runtime.InteropServices;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>Real pointer events on an X display, through the XTEST extension, as a user's mouse makes them.</summary>
internal sealed class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private readonly IntPtr _display;

    public FakeInput(string displayName)
    {
        _display = XScreen.Open(displayName);
    }

    public void MoveTo(int screenX, int screenY)
    {
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XFlush(_display);
    }

    public void LeftButton(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the key of an X keysym name ("a", "BackSpace", "Escape").</summary>
    public void Type(string keysym)
    {
        ulong symbol = XStringToKeysym(keysym);
        byte code = XKeysymToKeycode(_display, symbol);
        if (symbol == 0 || code == 0) throw new InvalidOperationException($"the display's keyboard has no key for '{keysym}'");
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    /// <summary>The colour the screen shows at a point, read back from the X server.</summary>
    public (int R, int G, int B) ScreenPixel(int screenX, int screenY)
    {
        IntPtr image = XGetImage(_display, XDefaultRootWindow(_display), screenX, screenY, 1, 1, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException($"cannot read the screen at ({screenX}, {screenY})");
        // XImage starts with width, height, xoffset and format, then the data pointer; a 24-bit screen keeps B, G, R, pad.
        IntPtr data = Marshal.ReadIntPtr(image, 16);
        (int R, int G, int B) pixel = (Marshal.ReadByte(data, 2), Marshal.ReadByte(data, 1), Marshal.ReadByte(data, 0));
        XFree(data);
        XFree(image);
        return pixel;
    }

    public void Dispose() => XCloseDisplay(_display);

    private const int ZPixmap = 2;

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XStringToKeysym([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [DllImport(XTest)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
