using MeritPk.Desktop.Fonts;

namespace MeritPk.Desktop.Tests;

public sealed class FontDiscoveryTests
{
    // Font files as a Debian system lays them out; contents do not matter to the search.
    private static string FontTree(params string[] files)
    {
        string root = Directory.CreateTempSubdirectory("meritpk-fonts-").FullName;
        foreach (string file in files)
        {
            string path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0]);
        }
        return root;
    }

    [Fact]
    public void Finds_a_latin_then_a_cjk_font_in_subfolders_and_passes_over_collections()
    {
        string root = FontTree(
            "truetype/dejavu/DejaVuSans-Bold.ttf",
            "truetype/dejavu/DejaVuSans.ttf",
            "opentype/noto/NotoSansCJK-Regular.ttc",
            "truetype/droid/DroidSansFallbackFull.ttf");
        FontChoice choice = FontDiscovery.Choose("", "", [root]);
        Assert.Equal(Path.Combine(root, "truetype/dejavu/DejaVuSans.ttf"), choice.Latin);
        Assert.Equal(Path.Combine(root, "truetype/droid/DroidSansFallbackFull.ttf"), choice.Cjk);
        Assert.Empty(choice.Messages);
        Assert.Equal([choice.Latin!, choice.Cjk!], choice.Files);
    }

    [Fact]
    public void Without_a_readable_cjk_font_the_message_names_the_packages_to_install()
    {
        string root = FontTree("truetype/dejavu/DejaVuSans.ttf", "opentype/noto/NotoSansCJK-Regular.ttc");
        FontChoice choice = FontDiscovery.Choose("", "", [root, Path.Combine(root, "no-such-folder")]);
        Assert.NotNull(choice.Latin);
        Assert.Null(choice.Cjk);
        string message = Assert.Single(choice.Messages);
        Assert.Contains("fonts-droid-fallback", message);
        Assert.Contains("fonts-dejavu-core", message);
    }

    [Fact]
    public void Settings_name_the_files_and_a_bad_setting_falls_back_to_the_search()
    {
        string root = FontTree("mine/Latin.otf", "truetype/droid/DroidSansFallbackFull.ttf", "truetype/dejavu/DejaVuSans.ttf", "mine/Cjk.ttc");
        FontChoice chosen = FontDiscovery.Choose(Path.Combine(root, "mine/Latin.otf"), "", [root]);
        Assert.Equal(Path.Combine(root, "mine/Latin.otf"), chosen.Latin);

        FontChoice fallback = FontDiscovery.Choose(Path.Combine(root, "mine/Missing.ttf"), Path.Combine(root, "mine/Cjk.ttc"), [root]);
        Assert.Equal(Path.Combine(root, "truetype/dejavu/DejaVuSans.ttf"), fallback.Latin);
        Assert.Equal(Path.Combine(root, "truetype/droid/DroidSansFallbackFull.ttf"), fallback.Cjk);
        Assert.Collection(fallback.Messages,
            m => Assert.Contains("FontLatin", m),
            m => Assert.Contains("only .ttf and .otf", m));
    }

    [Fact]
    public void The_cjk_font_alone_serves_when_there_is_no_latin_font()
    {
        string root = FontTree("truetype/droid/DroidSansFallbackFull.ttf");
        FontChoice choice = FontDiscovery.Choose("", "", [root]);
        Assert.Null(choice.Latin);
        Assert.Equal([Path.Combine(root, "truetype/droid/DroidSansFallbackFull.ttf")], choice.Files);
        Assert.Empty(choice.Messages);
    }
}
