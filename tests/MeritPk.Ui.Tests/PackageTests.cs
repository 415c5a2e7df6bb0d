/*
 * Loads UI packages from folders on disk and checks the items built from them, what those items
 * draw and the errors reported for bad files. Tests of sound input rely on UiFixture, whose
 * constructor already loads the package "Test". Tests of broken input write a package with
 * TempPackage, start the fixture on that folder and add the package "Broken" themselves. Problems
 * are expected as entries in the package's Errors, not as exceptions.
 */
namespace MeritPk.Ui.Tests;

public class PackageTests
{
    [Fact]
    public void Items_are_built_by_name_with_named_children_controllers_and_transitions()
    {
        using var f = new UiFixture();
        Assert.Empty(f.Package.Errors);
        // Checked before the missing item is asked for below, since that lookup writes a line to
        // the log.
        Assert.Empty(f.Host.Log.Lines);
        var main = f.Show<Component>("Main");
        Assert.Equal("ui://Test/Main", main.ResourceUrl);
        Assert.IsType<Button>(main.GetChild("btnOk"));
        Assert.True(main.GetChild<ListView>("rows")!.IsVirtual);
        Assert.Equal(1.5, main.GetTransition("ttip")!.Length);
        Assert.Equal("tip", main.GetChild<Component>("tip")!.Text);
        // A group's member is found as a child of the component itself and only points to its
        // group.
        Assert.Same(main.GetChild("teamGroup"), main.GetChild("btnTeam1")!.Group);
        Assert.Equal(64, main.GetChild<Loader>("icon")!.Picture!.Width);
        Assert.Equal(25, main.GetChild<ProgressBar>("bar")!.Value);
        Assert.Contains("功德无量", f.Package.Texts);
        Assert.Null(f.Ui.Packages.CreateObject("Test", "NoSuchItem"));
        Assert.Contains("UI package item not found: ui://Test/NoSuchItem", f.Host.Log.Lines);
    }

    [Theory]
    // A markup field's text as it reads, a plain field's as written; an item's title text at the title's size.
    [InlineData("功德无量", 60)]
    [InlineData("[color=#FF0000]shown as written[/color]", 30)]
    [InlineData("确定", 40)]
    [InlineData("一队", 24)]
    [InlineData("说点什么", 30)]
    [InlineData("请阅读用户协议和隐私政策", 30)]
    [InlineData("tip", 32)]
    public void The_package_lists_each_designed_text_with_the_font_size_it_shows_at(string text, float fontSize)
    {
        using var f = new UiFixture();
        Assert.Contains((text, fontSize), f.Package.TextsWithSizes);
        // Finding the pair is not enough: the same text listed a second time at another size has
        // to fail as well.
        Assert.DoesNotContain(f.Package.TextsWithSizes, t => t.Text == text && t.FontSize != fontSize);
    }

    [Fact]
    public void A_controller_page_shows_the_children_tied_to_it()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        UiObject onlyOnB = main.GetChild("onlyOnB")!;
        Controller c1 = main.GetController("c1")!;
        Assert.False(onlyOnB.IsShown);
        c1.SelectedPage = "b";
        Assert.Equal(1, c1.SelectedIndex);
        Assert.True(onlyOnB.IsShown);
        Assert.Throws<ArgumentOutOfRangeException>(() => c1.SelectedIndex = 2);
    }

    [Fact]
    public void Loaders_show_a_named_picture_and_nothing_for_a_url_that_names_none()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var icon = main.GetChild<Loader>("icon")!;
        Assert.Contains(f.Draw().Quads, q => q.Picture?.Key == "ui://Test/icon");
        // Each of these leaves the loader without a picture, so the quad seen above must be gone.
        // The log stays empty too, unlike after CreateObject with an unknown name.
        foreach (string url in (string[])["ui://Test/rank_0", "ui://Nope/icon", "ui://Test/Row", "not a url", ""])
        {
            icon.Url = url;
            Assert.Null(icon.Picture);
            Assert.DoesNotContain(f.Draw().Quads, q => q.Picture?.Key == "ui://Test/icon");
        }
        Assert.Empty(f.Host.Log.Lines);
    }

    [Fact]
    public void An_image_fill_cuts_the_picture_from_its_origin_side()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var image = main.GetChild<Image>("fillBar")!;
        Rendering.DrawCommand quad = f.Draw().Quads.Single(q => q.Picture?.Key == "ui://Test/pixel");
        // The image is 400 wide at x 40. Filled to 0.5 from its start it draws 200 units with the
        // left half of the picture; filled to 0.25 from the end, below, it draws 100 units at 40 +
        // 400 - 100 = 340, with the picture read from 0.75.
        Assert.Equal(new Rendering.RectF(40, 320, 200, 40), quad.Destination);
        Assert.Equal(new Rendering.RectF(0, 0, 0.5f, 1), quad.Source);

        image.FillOrigin = FillOrigin.End;
        image.FillAmount = 0.25f;
        quad = f.Draw().Quads.Single(q => q.Picture?.Key == "ui://Test/pixel");
        Assert.Equal(new Rendering.RectF(340, 320, 100, 40), quad.Destination);
        Assert.Equal(new Rendering.RectF(0.75f, 0, 0.25f, 1), quad.Source);

        image.FillAmount = 0;
        Assert.DoesNotContain(f.Draw().Quads, q => q.Picture?.Key == "ui://Test/pixel");
    }

    public static TheoryData<string, int, string> BrokenFiles => new()
    {
        { "component size=10,10\ntext t pos=1,2 colour=#FFFFFF", 2, "a text has no attribute 'colour'" },
        { "component size=10,10\n\n# note\nimage i src=missing", 4, "no picture 'ui://Broken/missing'" },
        { "component size=10,10\nrect r size=ten,10", 2, "'size' takes two numbers" },
        { "component size=10,10\ntext t text=\"unclosed", 2, "quoted value is not closed" },
        { "component size=10,10\nwidget w", 2, "unknown element 'widget'" },
        { "component size=10,10\nrect r\n  rect inner", 3, "only the lines of a group or a transition are indented" },
        { "component size=10,10\nrect r showon=c9:0", 2, "names no controller" },
        { "component size=10,10\ntransition t0\n  tween nobody x=0..1 dur=1", 3, "names no child 'nobody'" },
        { "component size=10,10\nlist l item=Nowhere", 2, "no component item 'Nowhere'" },
        { "component size=10,10\nitem me src=Broken", 2, "hold itself" },
        { "screen size=10,10", 1, "not 'screen'" },
        { "\n\n", 0, "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_with_its_file_and_line_and_the_rest_of_the_package_loads(string content, int line, string problem)
    {
        using var folder = new TempPackage(("Good.ui", "component size=20,20\nimage i src=pixel\n"), ("Broken.ui", content));
        // The fixture also tries to load UIPK/Test, which this folder lacks. Errors are therefore
        // counted on the package added here, and the log is searched for a matching line rather
        // than compared whole.
        using var f = new UiFixture(folder.Root);
        var package = f.Ui.Packages.AddPackage("UIPK/Broken");

        var error = Assert.Single(package.Errors);
        Assert.Equal("UIPK/Broken/Broken.ui", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Problem);
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("UIPK/Broken/Broken.ui") && l.Contains(problem));
        Assert.Null(f.Ui.Packages.CreateObject("Broken", "Broken"));
        Assert.NotNull(f.Ui.Packages.CreateObject("Broken", "Good"));
    }

    [Fact]
    public void A_missing_package_folder_one_outside_the_resources_or_a_picture_that_is_no_png_is_reported_not_thrown()
    {
        using var folder = new TempPackage(("fake.png", "not a picture"), ("pixel.ui", "component\n"));
        using var f = new UiFixture(folder.Root);
        Assert.Contains("no such package folder", Assert.Single(f.Ui.Packages.AddPackage("UIPK/Nowhere").Errors).Message);
        Assert.Single(f.Ui.Packages.AddPackage("../../etc").Errors);
        var package = f.Ui.Packages.AddPackage("UIPK/Broken");
        // The file pixel.ui clashes with the pixel.png that TempPackage copies in, as an item's
        // name is its file name without the extension.
        Assert.Equal(["UIPK/Broken/fake.png: is not a PNG picture", "UIPK/Broken/pixel.ui: another file already gives the item 'pixel'"], package.Errors.Select(e => e.Message));
    }

    /// <summary>A resource folder holding the package "Broken": the test package's pixel.png and the given files.</summary>
    private sealed class TempPackage : IDisposable
    {
        public TempPackage(params (string Name, string Content)[] files)
        {
            // Root already has its value here although it is declared below, since property
            // initializers run before the constructor's body.
            string folder = Path.Combine(Root, "UIPK", "Broken");
            Directory.CreateDirectory(folder);
            // The copied picture gives the written files something valid to name, as Good.ui does
            // with src=pixel.
            File.Copy(Path.Combine(UiFixture.TestAssets, "UIPK", "Test", "pixel.png"), Path.Combine(folder, "pixel.png"));
            foreach ((string name, string content) in files) File.WriteAllText(Path.Combine(folder, name), content);
        }

        public string Root { get; } = TempFolder.NewPath("meritpk-ui-broken-");

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
