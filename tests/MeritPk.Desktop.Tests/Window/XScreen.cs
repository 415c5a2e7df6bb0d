using System.Runtime.InteropServices;
using MeritPk.Ui.Input;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>
/// What a user sees of the game's windows on an X display, without help from the game: its top-level windows by
/// title, the pixels on the screen where they are, and the window manager's close request.
/// </summary>
internal sealed class XScreen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const int ClientMessage = 33;
    private const int IsViewable = 2;
    private const int IncludeInferiors = 1;

    // Xlib's own handler ends the process on any error, such as asking after a window that has just gone.
    private static readonly XErrorHandler IgnoreErrors = (_, _) => 0;

    private readonly IntPtr _display;
    private readonly IntPtr _root;

    static XScreen() => XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr error);

    public XScreen(string displayName)
    {
        _display = Open(displayName);
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>
    /// Connects to the display, trying again for a few seconds: on a loaded machine a connect to Xvfb is now and
    /// then refused while the server is busy with the game's own connections.
    /// </summary>
    internal static IntPtr Open(string displayName)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            IntPtr display = XOpenDisplay(displayName);
            if (display != IntPtr.Zero) return display;
            if (DateTime.UtcNow > giveUp) throw new InvalidOperationException($"cannot open X display {displayName}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The shown top-level windows titled <paramref name="title"/>, bottom to top.</summary>
    public IReadOnlyList<IntPtr> WindowsTitled(string title)
    {
        var found = new List<IntPtr>();
        if (XQueryTree(_display, _root, out _, out _, out IntPtr children, out uint count) == 0) return found;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, window, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                if (Marshal.PtrToStringUTF8(name) == title && IsShown(window)) found.Add(window);
                XFree(name);
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return found;
    }

    // A game makes windows it never shows (and soon destroys) before its own; only a mapped one is the game's.
    private bool IsShown(IntPtr window)
    {
        // XWindowAttributes as laid out on a 64-bit system: map_state is the int at byte 92.
        var attributes = new byte[256];
        return XGetWindowAttributes(_display, window, attributes) != 0 && BitConverter.ToInt32(attributes, 92) == IsViewable;
    }

    /// <summary>The first window titled <paramref name="title"/> that is not among <paramref name="known"/>.</summary>
    public GameWindow WaitForNewWindow(string title, IReadOnlyCollection<IntPtr> known, Func<string> transcript)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < end)
        {
            IntPtr window = WindowsTitled(title).FirstOrDefault(w => !known.Contains(w));
            if (window != IntPtr.Zero) return new GameWindow(this, window);
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"no new window titled '{title}' appeared. The game said:\n{transcript()}");
    }

    /// <summary>Where the window's inside is on the screen, and its size.</summary>
    public (int X, int Y, int Width, int Height) Bounds(IntPtr window)
    {
        if (XGetGeometry(_display, window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0
            || XTranslateCoordinates(_display, window, _root, 0, 0, out int x, out int y, out _) == 0)
            throw new Xunit.Sdk.XunitException($"the window 0x{window:X} is gone");
        return (x, y, (int)width, (int)height);
    }

    /// <summary>The screen's pixels in a rectangle, as 0xRRGGBB.</summary>
    public int[,] Grab(int x, int y, int width, int height)
    {
        IntPtr image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
        try
        {
            var pixels = new int[width, height];
            for (int py = 0; py < height; py++)
                for (int px = 0; px < width; px++)
                    pixels[px, py] = (int)(XGetPixel(image, px, py) & 0xFFFFFF);
            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>
    /// Paints a rectangle of the screen over whatever window lies there, as a window system does that loses part
    /// of a window's picture without telling it.
    /// </summary>
    public void Paint(int x, int y, int width, int height, int colour)
    {
        IntPtr gc = XCreateGC(_display, _root, 0, IntPtr.Zero);
        try
        {
            XSetSubwindowMode(_display, gc, IncludeInferiors);
            XSetForeground(_display, gc, (ulong)colour);
            XFillRectangle(_display, _root, gc, x, y, (uint)width, (uint)height);
            XSync(_display, false);
        }
        finally
        {
            XFreeGC(_display, gc);
        }
    }

    /// <summary>Asks the window to close, as a window manager's close button does.</summary>
    public void RequestClose(IntPtr window)
    {
        IntPtr protocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        IntPtr delete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        // XClientMessageEvent in the 192 bytes of an XEvent, as laid out on a 64-bit system.
        var message = new long[24];
        message[0] = ClientMessage;
        message[2] = 1; // send_event
        message[3] = (long)_display;
        message[4] = (long)window;
        message[5] = (long)protocols;
        message[6] = 32; // format: 32-bit data
        message[7] = (long)delete;
        XSendEvent(_display, window, false, 0, message);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte[] attributes);

    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern int XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport(X11)]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport(X11)]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport(X11)]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, long[] message);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport(X11)]
    private static extern IntPtr XCreateGC(IntPtr display, IntPtr drawable, ulong mask, IntPtr values);

    [DllImport(X11)]
    private static extern int XFreeGC(IntPtr display, IntPtr gc);

    [DllImport(X11)]
    private static extern int XSetSubwindowMode(IntPtr display, IntPtr gc, int mode);

    [DllImport(X11)]
    private static extern int XSetForeground(IntPtr display, IntPtr gc, ulong colour);

    [DllImport(X11)]
    private static extern int XFillRectangle(IntPtr display, IntPtr drawable, IntPtr gc, int x, int y, uint width, uint height);
}

/// <summary>One game window: points and colours in design units of the view letterboxed into it.</summary>
internal sealed class GameWindow(XScreen screen, IntPtr handle)
{
    public IntPtr Handle { get; } = handle;

    /// <summary>The screen point of a design point.</summary>
    public (int X, int Y) ScreenPoint(float designX, float designY)
    {
        (int x, int y, int width, int height) = screen.Bounds(Handle);
        var point = ViewFit.Letterbox(width, height).DesignToWindow(designX, designY);
        return (x + (int)point.X, y + (int)point.Y);
    }

    /// <summary>The colour shown at a design point, as 0xRRGGBB.</summary>
    public int ColourAt(float designX, float designY)
    {
        (int x, int y) = ScreenPoint(designX, designY);
        return screen.Grab(x, y, 1, 1)[0, 0];
    }

    /// <summary>Waits until the design point shows <paramref name="colour"/>, give or take a little.</summary>
    public void WaitForColour(float designX, float designY, int colour, string what, Func<string> transcript)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        int seen = -1;
        while (DateTime.UtcNow < end)
        {
            seen = ColourAt(designX, designY);
            if (Near(seen, colour)) return;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"{what}: expected #{colour:X6} at ({designX}, {designY}), the screen shows #{seen:X6}. The game said:\n{transcript()}");
    }

    public static bool Near(int a, int b)
    {
        int dr = ((a >> 16) & 0xFF) - ((b >> 16) & 0xFF), dg = ((a >> 8) & 0xFF) - ((b >> 8) & 0xFF), db = (a & 0xFF) - (b & 0xFF);
        return dr * dr + dg * dg + db * db < 12 * 12;
    }
}
