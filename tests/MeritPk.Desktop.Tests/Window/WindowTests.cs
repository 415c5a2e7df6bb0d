using MeritPk.Desktop.Fonts;
using MeritPk.Ui.Input;
using StbImageSharp;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>The real window under X: what it draws, and a pointer's tap on it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XDisplay display)
{
    // Colours the test package gives its parts.
    private static readonly (int R, int G, int B) Background = (0x20, 0x28, 0x40);
    private static readonly (int R, int G, int B) ButtonGreen = (0x2E, 0x7D, 0x32);
    private static readonly (int R, int G, int B) RowBlue = (0x3A, 0x6E, 0xA5);
    private static readonly (int R, int G, int B) BarOrange = (0xFF, 0x8C, 0x00);

    [WindowFact]
    public void Screenshot_shows_gradient_glyphs_the_button_the_list_rows_and_half_the_image()
    {
        string file = Path.Combine(TempFolder.New("meritpk-shot-"), "shot.png");
        // A window wider than the view: the view sits between bars 130 pixels wide.
        using (var probe = new ProbeProcess(display.Name, WindowProbe.SizeFlag, "800x960", "--screenshot", file, "--frames", "30"))
        {
            Assert.True(probe.WaitForExit() == 0, probe.Transcript);
            // A picture whose data is broken is reported and drawn as nothing; the frame goes on.
            Assert.Contains("picture ui://Probe/broken cannot be decoded", probe.Transcript);
        }

        var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha));
        Assert.Equal((800, 960), (shot.Width, shot.Height));
        Assert.Equal((0, 0, 0), shot.Pixel(120, 480));
        Assert.Equal((0, 0, 0), shot.Pixel(680, 480));
        Assert.True(Distance(shot.Pixel(140, 480), Background) < 10, "the view starts after the bar");

        // The title's box (90, 200, 900 × 120): glyph pixels from the magenta end and the cyan end of the gradient.
        var glyphs = shot.PixelsIn(90, 200, 900, 120).Where(p => Distance(p, Background) > 60).ToList();
        Assert.Contains(glyphs, p => p.R - p.G > 100);
        Assert.Contains(glyphs, p => p.G - p.R > 100);

        Assert.True(Distance(shot.At(360, 520), ButtonGreen) < 10, $"button: {shot.At(360, 520)}");
        // Rows 112 units apart in a list 390 units high: the fourth is cut by the list's clip, the fifth lies beyond it.
        for (int row = 0; row < 3; row++)
            Assert.True(Distance(shot.At(880, 770 + row * 112), RowBlue) < 10, $"row {row}: {shot.At(880, 770 + row * 112)}");
        Assert.True(Distance(shot.At(880, 1120), RowBlue) < 10, $"cut row, inside: {shot.At(880, 1120)}");
        Assert.True(Distance(shot.At(880, 1180), Background) < 10, $"cut row, outside: {shot.At(880, 1180)}");
        Assert.True(Distance(shot.At(880, 1250), Background) < 10, $"row beyond the clip: {shot.At(880, 1250)}");

        // The image (90, 1400, 800 × 120) filled to 0.5 from the left.
        Assert.True(Distance(shot.At(290, 1460), BarOrange) < 10, $"filled half: {shot.At(290, 1460)}");
        Assert.True(Distance(shot.At(690, 1460), Background) < 10, $"empty half and the broken picture: {shot.At(690, 1460)}");
    }

    [WindowFact]
    public void A_tap_at_the_buttons_window_position_clicks_it()
    {
        // A window taller than the view: bars above and below it.
        using var probe = new ProbeProcess(display.Name, WindowProbe.SizeFlag, "540x1200");
        using var pointer = new FakeInput(display.Name);
        ScreenMap screen = ScreenMap.Read(probe);
        Assert.Equal((540, 1200), (screen.Width, screen.Height));

        (int x, int y) = screen.CentreOf(probe, "go");
        pointer.MoveTo(x, y);
        pointer.LeftButton(down: true);
        probe.WaitFor("pressed go");
        pointer.LeftButton(down: false);
        probe.WaitFor("clicked go");
        Assert.Equal(0, probe.WaitForExit());
    }

    [WindowFact]
    public void A_press_and_release_that_fall_between_two_frames_still_click()
    {
        // A touchpad tap: the button goes down and up before the window reads its input again.
        using var probe = new ProbeProcess(display.Name, WindowProbe.SizeFlag, "540x1200");
        using var pointer = new FakeInput(display.Name);
        ScreenMap screen = ScreenMap.Read(probe);

        (int x, int y) = screen.CentreOf(probe, "go");
        pointer.MoveTo(x, y);
        pointer.LeftButton(down: true);
        pointer.LeftButton(down: false);
        probe.WaitFor("clicked go");
        Assert.Equal(0, probe.WaitForExit());
    }

    [WindowFact]
    public void Keys_typed_into_the_tapped_input_edit_its_text_and_escape_is_the_back_key()
    {
        using var probe = new ProbeProcess(display.Name);
        using var keyboard = new FakeInput(display.Name);
        (_, int x, int y) = ReadWindowAndInput(probe);
        keyboard.MoveTo(x, y);
        keyboard.LeftButton(down: true);
        probe.WaitFor("pressed name");
        keyboard.LeftButton(down: false);

        foreach (string key in (string[])["a", "b"]) keyboard.Type(key);
        probe.WaitFor("text ab");
        keyboard.Type("BackSpace");
        probe.WaitFor("text a");
        keyboard.Type("c");
        probe.WaitFor("text ac");
        keyboard.Type("Escape");
        probe.WaitFor("back");
    }

    [WindowFact]
    public void A_still_window_keeps_showing_its_picture_and_a_change_is_drawn_in_its_own_frame()
    {
        using var probe = new ProbeProcess(display.Name);
        using var input = new FakeInput(display.Name);
        (ScreenMap screen, int x, int y) = ReadWindowAndInput(probe);
        probe.WaitFor("kept");
        // Beside the button's title, as in the screenshot.
        (int buttonX, int buttonY) = screen.At(360, 520);
        Assert.True(Distance(input.ScreenPixel(buttonX, buttonY), ButtonGreen) < 10, $"button while kept: {input.ScreenPixel(buttonX, buttonY)}");

        input.MoveTo(x, y);
        input.LeftButton(down: true);
        input.LeftButton(down: false);
        input.Type("a");
        probe.WaitFor("text a");
        Assert.Equal("drawn", probe.WaitFor("frame").Single());
    }

    [WindowFact]
    public void A_resized_window_keeps_showing_its_new_picture_with_its_bars()
    {
        using var probe = new ProbeProcess(display.Name, WindowProbe.SizeFlag, "540x1200");
        using var input = new FakeInput(display.Name);
        (ScreenMap screen, _, _) = ReadWindowAndInput(probe);
        probe.WaitFor("kept");
        (int buttonX, int buttonY) = screen.At(360, 520);
        Assert.True(Distance(input.ScreenPixel(buttonX, buttonY), ButtonGreen) < 10, $"button while kept: {input.ScreenPixel(buttonX, buttonY)}");
        // The bar above the view, 120 pixels high.
        Assert.Equal((0, 0, 0), input.ScreenPixel(screen.Left + 270, screen.Top + 60));
        Assert.True(Distance(input.ScreenPixel(screen.Left + 270, screen.Top + 130), Background) < 10, "the view starts below the bar");
    }

    [WindowFact]
    public void A_window_redrawn_only_where_it_changed_equals_a_whole_redraw_pixel_for_pixel()
    {
        using var probe = new ProbeProcess(display.Name, WindowProbe.ChangesFlag);
        using var screen = new XScreen(display.Name);
        ScreenMap window = ScreenMap.Read(probe);
        int partialFrames = int.Parse(probe.WaitFor("changed").Single());
        int[,] partial = screen.Grab(window.Left, window.Top, window.Width, window.Height);
        probe.WaitFor("whole");
        int[,] whole = screen.Grab(window.Left, window.Top, window.Width, window.Height);

        Assert.True(partialFrames >= 4, $"{partialFrames} frames redrawn in part");
        var differing = new List<string>();
        for (int y = 0; y < window.Height; y++)
            for (int x = 0; x < window.Width; x++)
                if (partial[x, y] != whole[x, y] && differing.Count < 10) differing.Add($"({x}, {y}): {partial[x, y]:X6} against {whole[x, y]:X6}");
        Assert.Empty(differing);
    }

    [WindowFact]
    public void Text_that_fills_several_glyph_pages_still_draws_and_each_page_after_the_first_is_one_page_tall()
    {
        string file = Path.Combine(TempFolder.New("meritpk-pages-"), "shot.png");
        using var probe = new ProbeProcess(display.Name, WindowProbe.GlyphPagesFlag, "--screenshot", file, "--frames", $"{WindowProbe.GlyphPagesFrames + 5}");
        string[] pages = probe.WaitFor("glyph pages");
        Assert.True(probe.WaitForExit() == 0, probe.Transcript);

        Assert.True(pages.Length >= 3, probe.Transcript);
        Assert.All(pages[1..], page => Assert.Equal($"{FontSet.AtlasWidth}×{FontSet.GlyphRows}", page));
        // The last characters came from the last page: the title still shows ink.
        var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha));
        Assert.Contains(shot.PixelsIn(90, 200, 900, 120), p => Distance(p, Background) > 100);
    }

    /// <summary>The probe's window, and the screen point at the middle of its text input.</summary>
    private static (ScreenMap Screen, int InputX, int InputY) ReadWindowAndInput(ProbeProcess probe)
    {
        ScreenMap screen = ScreenMap.Read(probe);
        screen.CentreOf(probe, "go");
        (int x, int y) = screen.CentreOf(probe, "name");
        return (screen, x, y);
    }

    /// <summary>Where the probe's window and objects are on the screen, from what it reports.</summary>
    private sealed record ScreenMap(int Left, int Top, int Width, int Height)
    {
        public static ScreenMap Read(ProbeProcess probe)
        {
            int[] window = probe.WaitFor("window").Select(int.Parse).ToArray();
            return new ScreenMap(window[0], window[1], window[2], window[3]);
        }

        /// <summary>The screen point of a point in design units.</summary>
        public (int X, int Y) At(float designX, float designY)
        {
            var point = ViewFit.Letterbox(Width, Height).DesignToWindow(designX, designY);
            return (Left + (int)point.X, Top + (int)point.Y);
        }

        /// <summary>The screen point at the middle of the next object the probe reports, which must be <paramref name="name"/>.</summary>
        public (int X, int Y) CentreOf(ProbeProcess probe, string name)
        {
            float[] box = probe.WaitFor($"object {name}").Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return At(box[0] + box[2] / 2, box[1] + box[3] / 2);
        }
    }

    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>A screenshot read in design units of the 540 × 960 window (half scale, no bars).</summary>
    private sealed class Shot(ImageResult image)
    {
        private readonly ViewFit _fit = ViewFit.Letterbox(image.Width, image.Height);

        public int Width => image.Width;

        public int Height => image.Height;

        public (int R, int G, int B) At(float designX, float designY)
        {
            var p = _fit.DesignToWindow(designX, designY);
            return Pixel((int)p.X, (int)p.Y);
        }

        public IEnumerable<(int R, int G, int B)> PixelsIn(float x, float y, float width, float height)
        {
            var from = _fit.DesignToWindow(x, y);
            var to = _fit.DesignToWindow(x + width, y + height);
            for (int py = (int)from.Y; py < (int)to.Y; py++)
                for (int px = (int)from.X; px < (int)to.X; px++)
                    yield return Pixel(px, py);
        }

        public (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }
}
