/*
 * Draws quads in software to check that leaving out what opaque quads will cover changes no pixel
 * and saves painting. One test records a frame once in a FrameRecorder and replays it into two
 * SoftCanvas objects, the second time with a callback that gives each picture's opaque part, so
 * that calls can carry covers and the canvas paints only the pieces CoverCut leaves. The other
 * test checks OpaquePart.Of on small pictures. Both canvases and the cutter share Fit, and the
 * pixels in Pictures serve both the callback and the sampling.
 */
using MeritPk.Desktop.Rendering;
using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Vector4 = System.Numerics.Vector4;

namespace MeritPk.Desktop.Tests;

/// <summary>Quads cut around the opaque ones drawn after them paint the same picture as quads drawn whole.</summary>
public sealed class CoverCutTests
{
    // A letterboxed window whose scale and offsets put edges between pixels.
    private const int Width = 283, Height = 470;
    private static readonly ViewFit Fit = ViewFit.Letterbox(Width, Height);

    private static readonly Dictionary<PictureHandle, (Color[] Pixels, int W, int H)> Pictures = new()
    {
        [new PictureHandle("photo", [])] = Make(24, 40, (x, y) => new Color(x * 10, y * 6, 90, 255)),
        // Rounded corners with a soft rim, as banners have.
        [new PictureHandle("banner", [])] = Make(45, 9, (x, y) =>
        {
            // Distance from the inner box of x 3 to 41 and y 3 to 5. Pixel (1, 4) is 2 away and
            // opaque, (0, 4) is 3 away and gets alpha 120, and the corner (0, 0) is about 4.2 away
            // and clear.
            float dx = MathF.Max(0, MathF.Max(3 - x, x - 41)), dy = MathF.Max(0, MathF.Max(3 - y, y - 5));
            float edge = MathF.Sqrt(dx * dx + dy * dy);
            return new Color(200, 40 + x * 4, 30, edge < 2.5f ? 255 : edge < 3.5f ? 120 : 0);
        }),
        [new PictureHandle("card", [])] = Make(10, 10, (x, y) => new Color(30, 200, x * 20, x + y < 6 ? 0 : 200)),
    };

    private static PictureHandle Picture(string key) => Pictures.Keys.Single(p => p.Key == key);

    [Fact]
    public void A_frame_replayed_with_cuts_around_covers_paints_what_it_paints_whole()
    {
        var recorder = new FrameRecorder();
        recorder.Begin();
        recorder.DrawQuad(Picture("photo"), new RectF(0, 0, 1080, 1920), RectF.Unit, QuadColors.White);
        recorder.DrawQuad(null, new RectF(40.3f, 100, 700, 300), RectF.Unit, QuadColors.Solid(new Color32(250, 250, 0, 100)));
        // Banners stacked on each other and shifted by fractions of a pixel, each with a card on it.
        for (int i = 0; i < 12; i++)
        {
            var at = new RectF(15 + (i % 4) * 1.37f, 850 + (i % 3) * 2.6f, 450, 90);
            recorder.DrawQuad(Picture("banner"), at, RectF.Unit, QuadColors.White);
            recorder.DrawQuad(Picture("card"), new RectF(at.X + 6, at.Y + 5, 80, 80), RectF.Unit, QuadColors.White);
        }
        // A banner cut off by a clip, and one shown in part of its picture, stretched.
        recorder.PushClip(new RectF(500.6f, 0, 300, 1000));
        // The banner spans x 420 to 870 and the clip 500.6 to 800.6, so both ends are hidden. A
        // cover that reached past the clip would leave holes in what lies below.
        recorder.DrawQuad(Picture("banner"), new RectF(420, 860, 450, 90), RectF.Unit, QuadColors.White);
        recorder.PopClip();
        // Only the middle 60% of the picture's width is shown, so its opaque part has to be mapped
        // through the source rectangle before it can serve as a cover.
        recorder.DrawQuad(Picture("banner"), new RectF(100, 1300, 700, 200), new RectF(0.2f, 0, 0.6f, 1), QuadColors.White);
        recorder.DrawQuad(Picture("card"), new RectF(90, 1290, 300, 300), RectF.Unit, QuadColors.White);
        recorder.DrawQuad(null, new RectF(300.2f, 1250.7f, 500, 400), RectF.Unit, QuadColors.Solid(new Color32(10, 60, 200)));
        // Not opaque: colours below full alpha.
        recorder.DrawQuad(Picture("photo"), new RectF(0, 1700, 1080, 200), RectF.Unit, QuadColors.Solid(new Color32(255, 255, 255, 254)));

        var whole = new SoftCanvas();
        recorder.Replay(whole);
        var cut = new SoftCanvas();
        recorder.Replay(cut, picture => OpaquePart.Of(Pictures[picture].Pixels, Pictures[picture].W, Pictures[picture].H));

        var differing = new List<string>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (whole.Pixels[y * Width + x] != cut.Pixels[y * Width + x] && differing.Count < 10)
                    differing.Add($"({x}, {y}): {cut.Pixels[y * Width + x]} against {whole.Pixels[y * Width + x]}");
        Assert.True(differing.Count == 0, string.Join("; ", differing));
        // At the least, the banners under the top one paint no more than their rims and corners.
        float banner = 450 * 90 * Fit.Scale * Fit.Scale;
        // Eleven of the twelve stacked banners lie under the last, and the cuts must save over 70%
        // of their area, about 7.7 banners. Equal pictures alone would also pass if nothing were
        // ever cut.
        Assert.True(cut.Painted < whole.Painted - 11 * banner * 0.7f, $"{cut.Painted} pixels painted with cuts, {whole.Painted} without");
    }

    /// <summary>
    /// With the corner (0, 0) out of a 6 by 5 picture, the largest opaque rectangle is x 1 to 6
    /// over all five rows (25 pixels, against 24 for the lower four rows); a pixel off each side
    /// leaves 2, 1, 3, 3. A wholly opaque picture loses nothing, and one hole in a 2 by 2 picture
    /// leaves a strip one pixel thick, which the trim uses up.
    /// </summary>
    public static TheoryData<string, int[], float[]> Parts => new()
    {
        // Width, height, then the transparent pixels as x, y pairs; the part expected, in pixels.
        { "all opaque", [4, 3], [0, 0, 4, 3] },
        { "one corner out", [6, 5, 0, 0], [2, 1, 3, 3] },
        { "a hole in the bottom row of a wide one", [20, 4, 10, 3], [1, 1, 18, 1] },
        { "nothing opaque enough", [2, 2, 0, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_pictures_opaque_part_is_its_largest_opaque_rectangle_less_a_pixel_for_filtering(string picture, int[] shape, float[] expected)
    {
        int w = shape[0], h = shape[1];
        var pixels = Enumerable.Repeat(Color.White, w * h).ToArray();
        for (int i = 2; i < shape.Length; i += 2) pixels[shape[i + 1] * w + shape[i]] = Color.Transparent;
        RectF part = OpaquePart.Of(pixels, w, h);
        var inPixels = new RectF(part.X * w, part.Y * h, part.Width * w, part.Height * h);
        if (expected[2] <= 0 || expected[3] <= 0) Assert.True(part.IsEmpty, $"{picture}: {inPixels}");
        else Assert.Equal(new RectF(expected[0], expected[1], expected[2], expected[3]), inPixels);
    }

    private static (Color[], int, int) Make(int w, int h, Func<int, int, Color> pixel)
    {
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color straight = pixel(x, y);
                // Colours are premultiplied by alpha, as the blend in Paint expects: red 200 at
                // alpha 120 is stored as 94.
                pixels[y * w + x] = new Color(straight.R * straight.A / 255, straight.G * straight.A / 255, straight.B * straight.A / 255, straight.A);
            }
        return (pixels, w, h);
    }

    /// <summary>
    /// Paints as the GPU does: every pixel whose centre lies in the quad and the clip, the picture sampled
    /// bilinearly (clamped) at the centre, premultiplied, blended over what is there. Cut calls paint only the
    /// pieces the window canvas would draw.
    /// </summary>
    private sealed class SoftCanvas : ICoveringCanvas
    {
        private readonly Stack<Rectangle> _clips = new();
        private readonly CoverCut _cut = new();

        public Vector4[] Pixels { get; } = new Vector4[Width * Height];

        /// <summary>
        /// Counts paint operations, so a pixel painted by three quads counts three times.
        /// </summary>
        public long Painted { get; private set; }

        public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors) =>
            Paint(picture, destination, source, colors, Clip);

        public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors, ReadOnlySpan<RectF> covers)
        {
            // The covers are set before the clip is divided around them. Each piece limits only
            // which pixels are painted, while the whole destination still fixes the sampling, so
            // cut and whole drawing read the same texels.
            _cut.Set(covers, Fit);
            foreach (Rectangle piece in _cut.Around(Clip)) Paint(picture, destination, source, colors, piece);
        }

        public void DrawText(in TextRun run)
        {
        }

        public void DrawText(in TextRun run, ReadOnlySpan<RectF> covers)
        {
        }

        public void PushClip(in RectF rectangle)
        {
            int left = (int)MathF.Round(rectangle.X * Fit.Scale + Fit.OffsetX), top = (int)MathF.Round(rectangle.Y * Fit.Scale + Fit.OffsetY);
            int right = (int)MathF.Round(rectangle.Right * Fit.Scale + Fit.OffsetX), bottom = (int)MathF.Round(rectangle.Bottom * Fit.Scale + Fit.OffsetY);
            // Intersecting with the current clip makes the top of the stack the effective clip, so
            // nested clips can only shrink it.
            _clips.Push(Rectangle.Intersect(Clip, new Rectangle(left, top, right - left, bottom - top)));
        }

        public void PopClip() => _clips.Pop();

        private Rectangle Clip => _clips.Count > 0 ? _clips.Peek() : new Rectangle(0, 0, Width, Height);

        private void Paint(PictureHandle? picture, RectF destination, RectF source, QuadColors colors, Rectangle within)
        {
            float left = destination.X * Fit.Scale + Fit.OffsetX, top = destination.Y * Fit.Scale + Fit.OffsetY;
            float right = left + destination.Width * Fit.Scale, bottom = top + destination.Height * Fit.Scale;
            Color32 c = colors.TopLeft;
            // Only the top left colour is used, so just single-coloured quads are painted rightly,
            // and the frame draws no others.
            var tint = new Vector4(c.R * c.A / 255 / 255f, c.G * c.A / 255 / 255f, c.B * c.A / 255 / 255f, c.A / 255f);
            for (int y = Math.Max(within.Top, 0); y < Math.Min(within.Bottom, Height); y++)
                for (int x = Math.Max(within.Left, 0); x < Math.Min(within.Right, Width); x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    if (cx < left || cx >= right || cy < top || cy >= bottom) continue;
                    float u = source.X + (cx - left) / (right - left) * source.Width, v = source.Y + (cy - top) / (bottom - top) * source.Height;
                    Vector4 src = (picture is null ? Vector4.One : Sample(Pictures[picture], u, v)) * tint;
                    ref Vector4 dst = ref Pixels[y * Width + x];
                    // A source alpha of 1 leaves nothing of what was there, which is why pixels
                    // under an opaque cover may be skipped.
                    dst = src + dst * (1 - src.W);
                    Painted++;
                }
        }

        private static Vector4 Sample((Color[] Pixels, int W, int H) p, float u, float v)
        {
            // Texel centres lie at half units: u of 0.5 on a picture 10 wide gives 4.5, an even
            // mix of texels 4 and 5.
            float tx = u * p.W - 0.5f, ty = v * p.H - 0.5f;
            int x0 = (int)MathF.Floor(tx), y0 = (int)MathF.Floor(ty);
            float fx = tx - x0, fy = ty - y0;
            Vector4 At(int x, int y) => Texel(p, Math.Clamp(x, 0, p.W - 1), Math.Clamp(y, 0, p.H - 1));
            return Vector4.Lerp(Vector4.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Vector4.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
        }

        private static Vector4 Texel((Color[] Pixels, int W, int H) p, int x, int y)
        {
            Color c = p.Pixels[y * p.W + x];
            return new Vector4(c.R, c.G, c.B, c.A) / 255f;
        }
    }
}
