using MeritPk.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace MeritPk.Desktop.Tests;

/// <summary>Packing pictures into shared textures, and the window's size at launch.</summary>
public sealed class PictureAtlasTests
{
    [Theory]
    [InlineData(1, 2048, 1024)]
    [InlineData(2, 2048, 2048)]
    [InlineData(3, 300, 200)]
    public void Packed_rectangles_stay_inside_the_area_and_never_overlap(int seed, int width, int height)
    {
        var area = new Rectangle(0, 4, width, height);
        var packer = new SkylinePacker(area);
        var random = new Random(seed);
        // Tallest first, as the pictures are packed; some too large for the area.
        var sizes = Enumerable.Range(0, 120).Select(_ => (W: random.Next(4, 700), H: random.Next(4, 500))).OrderByDescending(s => s.H).ToList();
        var placed = new List<Rectangle>();
        int refused = 0;
        foreach ((int w, int h) in sizes)
        {
            if (!packer.TryPlace(w, h, out Point at))
            {
                refused++;
                continue;
            }
            var rectangle = new Rectangle(at.X, at.Y, w, h);
            Assert.True(area.Contains(rectangle), $"{rectangle} leaves {area}");
            Assert.DoesNotContain(placed, other => other.Intersects(rectangle));
            placed.Add(rectangle);
        }
        Assert.NotEmpty(placed);
        // Whatever it refused, it filled most of the area first (or took everything).
        Assert.True(refused == 0 || placed.Sum(r => r.Width * r.Height) > 0.6 * area.Width * area.Height, $"{placed.Count} placed, {refused} refused");
    }

    [Fact]
    public void A_packed_picture_repeats_its_edge_pixels_into_its_border()
    {
        const int stride = 8, border = PictureTextures.Border;
        var target = new Color[stride * 8];
        Color a = Color.Red, b = Color.Green, c = Color.Blue, d = Color.White;
        PictureTextures.Blit(target, stride, new Point(1, 1), [a, b, c, d], 2, 2);

        Color At(int x, int y) => target[(1 + border + y) * stride + 1 + border + x];
        Assert.Equal([a, b, c, d], [At(0, 0), At(1, 0), At(0, 1), At(1, 1)]);
        // Beyond each corner and side, the nearest pixel of the picture.
        Assert.Equal([a, a, b, d, d, c], [At(-border, -border), At(-1, 0), At(2 + border - 1, -1), At(2, 2), At(1, 2 + border - 1), At(-1, 1)]);
        Assert.Equal(default, target[0]);
    }

    [Theory]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(1920, 1080, 567, 1008)]
    [InlineData(3840, 2160, 1080, 1920)]
    [InlineData(800, 600, 297, 528)]
    // A wide, low display: the height decides; a narrow, tall one: the width does.
    [InlineData(2560, 700, 351, 624)]
    [InlineData(500, 2000, 432, 768)]
    public void The_window_opens_at_the_largest_9_by_16_size_that_fits_up_to_the_design_size(int displayWidth, int displayHeight, int width, int height) =>
        Assert.Equal((width, height), WindowSize.Initial(displayWidth, displayHeight));
}
