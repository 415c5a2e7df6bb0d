/*
 * Checks which font files and collection faces FontDiscovery picks for Latin and for Chinese text,
 * and what it says when it cannot. Most tests copy two real fixture fonts into a temporary folder
 * under the names a system would use, then call Choose on that folder, so file names and face
 * names decide the outcome rather than the glyphs inside. The shorter Choose takes the two
 * settings and uses the platform's own candidates; the longer one is also given the Latin and CJK
 * candidate lists. The last test searches the real system folders and needs Noto Sans CJK
 * installed.
 */
using MeritPk.Desktop.Fonts;
using MeritPk.Engine;

namespace MeritPk.Desktop.Tests;

public sealed class FontDiscoveryTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts");

    // The collection's faces: 0 "Merit Fixture Latin", 1 "Merit Fixture Han" Bold, 2 "Merit Fixture Han" Regular;
    // han.ttf is face 2 alone.
    private static readonly string Collection = Path.Combine(Fixtures, "pair.ttc");
    private static readonly string Single = Path.Combine(Fixtures, "han.ttf");

    // Font files laid out as a system keeps them, each a real font (the single-face fixture) unless it ends in .ttc.
    private static string FontTree(params string[] files)
    {
        // A fresh root for each call keeps one test's fonts out of another's search.
        string root = TempFolder.New("meritpk-fonts-");
        foreach (string file in files)
        {
            string path = Path.Combine(root, file);
            // The names hold subfolders that must exist before the copy. Creating one that is
            // already there does nothing, so several files may share a folder.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The suffix alone picks the content: SIMHEI.TTF and segoeui.ttf are the same font
            // under two names, and a .ttc gets the three-face collection.
            File.Copy(file.EndsWith(".ttc", StringComparison.Ordinal) ? Collection : Single, path);
        }
        return root;
    }

    /// <summary>
    /// A row holds the platform, its environment variables, the home folder and the folders
    /// expected, in search order. The Windows row with no variables shows the defaults: C:\Windows,
    /// and AppData\Local under the home folder.
    /// </summary>
    public static TheoryData<HostPlatform, Dictionary<string, string>, string, string[]> PlatformFolders => new()
    {
        { HostPlatform.Linux, new() { ["XDG_DATA_HOME"] = "/data/ann" }, "/home/ann",
          ["/usr/share/fonts", "/usr/local/share/fonts", "/data/ann/fonts", "/home/ann/.fonts"] },
        // A relative XDG path is ignored.
        { HostPlatform.Linux, new() { ["XDG_DATA_HOME"] = "data" }, "/home/ann",
          ["/usr/share/fonts", "/usr/local/share/fonts", "/home/ann/.local/share/fonts", "/home/ann/.fonts"] },
        { HostPlatform.Windows, new() { ["WINDIR"] = @"D:\Win", ["LOCALAPPDATA"] = @"C:\Users\ann\AppData\Local" }, @"C:\Users\ann",
          [@"D:\Win\Fonts", @"C:\Users\ann\AppData\Local\Microsoft\Windows\Fonts"] },
        { HostPlatform.Windows, new(), @"C:\Users\ann",
          [@"C:\Windows\Fonts", @"C:\Users\ann\AppData\Local\Microsoft\Windows\Fonts"] },
        { HostPlatform.MacOS, new(), "/Users/ann",
          ["/System/Library/Fonts", "/Library/Fonts", "/Users/ann/Library/Fonts"] },
    };

    [Theory]
    [MemberData(nameof(PlatformFolders))]
    public void Each_platform_looks_in_its_system_and_user_font_folders(
        HostPlatform platform, Dictionary<string, string> environment, string home, string[] expected)
    {
        // The lookup gives null for a variable that is not in the dictionary, so the machine's own
        // environment plays no part. The comparison covers order as well as content.
        Assert.Equal(expected, FontDiscovery.SystemFolders(platform, environment.GetValueOrDefault, home));
    }

    /// <summary>
    /// A row holds the platform, the files present, then the Latin and the CJK file expected,
    /// relative to the root. A null Latin means that none is chosen; the same file twice means that
    /// the CJK font serves both.
    /// </summary>
    public static TheoryData<HostPlatform, string[], string?, string> PlatformTrees => new()
    {
        // Debian without Noto: DejaVu for Latin, Droid behind it.
        { HostPlatform.Linux, ["truetype/dejavu/DejaVuSans-Bold.ttf", "truetype/dejavu/DejaVuSans.ttf", "truetype/droid/DroidSansFallbackFull.ttf"],
          "truetype/dejavu/DejaVuSans.ttf", "truetype/droid/DroidSansFallbackFull.ttf" },
        // A CJK family with Latin letters of its own serves both.
        { HostPlatform.Linux, ["truetype/dejavu/DejaVuSans.ttf", "truetype/droid/DroidSansFallbackFull.ttf", "opentype/noto/NotoSansCJKsc-Regular.otf"],
          "opentype/noto/NotoSansCJKsc-Regular.otf", "opentype/noto/NotoSansCJKsc-Regular.otf" },
        { HostPlatform.Windows, ["Fonts/arial.ttf", "Fonts/segoeui.ttf", "Fonts/SIMHEI.TTF"], "Fonts/segoeui.ttf", "Fonts/SIMHEI.TTF" },
        { HostPlatform.Windows, ["Fonts/segoeui.ttf", "Fonts/simhei.ttf", "Fonts/msyh.ttf"], "Fonts/msyh.ttf", "Fonts/msyh.ttf" },
        { HostPlatform.MacOS, ["Supplemental/Arial.ttf", "STHeiti Light.ttc"], "Supplemental/Arial.ttf", "STHeiti Light.ttc" },
        { HostPlatform.MacOS, ["Supplemental/Arial.ttf", "Supplemental/Arial Unicode.ttf"], "Supplemental/Arial Unicode.ttf", "Supplemental/Arial Unicode.ttf" },
        // Another platform's font names are not looked for; the CJK font alone serves when there is no Latin one.
        { HostPlatform.MacOS, ["segoeui.ttf", "STHeiti Light.ttc"], null, "STHeiti Light.ttc" },
        // Noto Sans CJK a player installed, for all users or only their own, comes before the system's own CJK fonts.
        { HostPlatform.Windows, ["Windows/Fonts/segoeui.ttf", "Windows/Fonts/msyh.ttf", "AppData/Local/Microsoft/Windows/Fonts/NotoSansSC-Regular.ttf"],
          "AppData/Local/Microsoft/Windows/Fonts/NotoSansSC-Regular.ttf", "AppData/Local/Microsoft/Windows/Fonts/NotoSansSC-Regular.ttf" },
        { HostPlatform.Windows, ["Windows/Fonts/segoeui.ttf", "Windows/Fonts/simhei.ttf", "Windows/Fonts/NotoSansCJKsc-Regular.otf"],
          "Windows/Fonts/NotoSansCJKsc-Regular.otf", "Windows/Fonts/NotoSansCJKsc-Regular.otf" },
        { HostPlatform.MacOS, ["Library/Fonts/Arial.ttf", "Library/Fonts/STHeiti Light.ttc", "Users/ann/Library/Fonts/NotoSansSC-Regular.otf"],
          "Users/ann/Library/Fonts/NotoSansSC-Regular.otf", "Users/ann/Library/Fonts/NotoSansSC-Regular.otf" },
    };

    [Theory]
    [MemberData(nameof(PlatformTrees))]
    public void Each_platform_picks_its_own_fonts_in_order_of_preference(HostPlatform platform, string[] files, string? latin, string cjk)
    {
        string root = FontTree(files);
        // The second folder does not exist. It must be passed over in silence, as the empty
        // message list below confirms.
        FontChoice choice = FontDiscovery.Choose(platform, "", "", [root, Path.Combine(root, "no-such-folder")]);
        Assert.Equal(latin, choice.Latin is null ? null : Path.GetRelativePath(root, choice.Latin.Path));
        Assert.Equal(cjk, Path.GetRelativePath(root, choice.Cjk!.Path));
        Assert.Empty(choice.Messages);
        // Faces holds the Latin face first and then the CJK one, without nulls or repeats. With
        // msyh.ttf chosen for both it has one entry; with segoeui.ttf and SIMHEI.TTF it has two.
        Assert.Equal(new[] { choice.Latin, choice.Cjk }.OfType<FontFace>().Distinct(), choice.Faces);
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "fonts-noto-cjk", "fonts-dejavu-core")]
    [InlineData(HostPlatform.Windows, "Microsoft YaHei", "Segoe UI")]
    [InlineData(HostPlatform.MacOS, "PingFang SC", "Helvetica")]
    public void Without_fonts_the_messages_name_what_to_install_on_that_platform(HostPlatform platform, string cjkFont, string latinFont)
    {
        // Other.ttf is a real font, but no candidate has its name, so the search finds nothing.
        string root = FontTree("Other.ttf");
        FontChoice choice = FontDiscovery.Choose(platform, "", "", [root]);
        Assert.Null(choice.Cjk);
        // Exactly two messages are expected, the CJK one first. Each must name both a font to
        // install and the setting that can point to a file instead.
        Assert.Collection(choice.Messages,
            m => Assert.True(m.Contains(cjkFont, StringComparison.Ordinal) && m.Contains("FontCjk", StringComparison.Ordinal), m),
            m => Assert.True(m.Contains(latinFont, StringComparison.Ordinal) && m.Contains("FontLatin", StringComparison.Ordinal), m));
    }

    [Fact]
    public void The_regular_face_of_the_named_family_is_taken_from_a_collection_and_one_without_it_is_passed_over()
    {
        string root = FontTree("a/pair.ttc", "b/other.ttc", "c/fallback.ttf");
        // other.ttc comes first but has no face of the name asked for, so the search moves on to
        // pair.ttc. The lower-case name shows that face names match without regard to case.
        FontCandidate[] cjk = [new("other.ttc", "No Such Face", CoversLatin: true), new("pair.ttc", "merit fixture han", CoversLatin: true)];
        FontChoice choice = FontDiscovery.Choose(HostPlatform.Linux, [new("fallback.ttf")], cjk, "", "", [root]);
        // Faces 1 and 2 both belong to the family; the Regular one wins over the Bold one that
        // comes before it.
        Assert.Equal(new FontFace(Path.Combine(root, "a/pair.ttc"), 2), choice.Cjk);
        // CoversLatin lets the CJK face serve Latin text too, so fallback.ttf is not used although
        // it is there.
        Assert.Equal(choice.Cjk, choice.Latin);
        Assert.Single(choice.Faces);

        // A full name picks its own style.
        FontChoice bold = FontDiscovery.Choose(HostPlatform.Linux, [], [new("pair.ttc", "Merit Fixture Han Bold")], "", "", [root]);
        Assert.Equal(new FontFace(Path.Combine(root, "a/pair.ttc"), 1), bold.Cjk);

        // A face that does not cover Latin text leaves the Latin search to go on.
        FontChoice chain = FontDiscovery.Choose(HostPlatform.Linux, [new("fallback.ttf")], [new("pair.ttc", "Merit Fixture Latin")], "", "", [root]);
        // The candidate's CoversLatin flag decides, not the face's name: it is left unset here, so
        // the face called Latin serves as CJK only and fallback.ttf is taken for Latin.
        Assert.Equal(new FontFace(Path.Combine(root, "a/pair.ttc"), 0), chain.Cjk);
        Assert.Equal(new FontFace(Path.Combine(root, "c/fallback.ttf")), chain.Latin);
    }

    [Fact]
    public void Settings_name_the_files_and_a_collection_gives_its_preferred_face_else_its_first()
    {
        string root = FontTree("truetype/droid/DroidSansFallbackFull.ttf", "truetype/dejavu/DejaVuSans.ttf");
        // The tree holds fonts the search would find by itself, so getting the two named files
        // shows that settings come first.
        FontChoice chosen = FontDiscovery.Choose(HostPlatform.Linux, Single, Collection, [root]);
        Assert.Equal(new FontFace(Single), chosen.Latin);
        // Neither face has a name the platform prefers for Chinese.
        Assert.Equal(new FontFace(Collection, 0), chosen.Cjk);
        Assert.Empty(chosen.Messages);

        FontCandidate[] preferred = [new("x.ttc", "Merit Fixture Han")];
        // No file x.ttc exists. Its face name still picks face 2 of the collection in the setting,
        // so for a named file only the candidates' face names count.
        Assert.Equal(new FontFace(Collection, 2), FontDiscovery.Choose(HostPlatform.Linux, [], preferred, "", Collection, [root]).Cjk);
    }

    /// <summary>
    /// A null function means that the file is never written; the others turn the bytes of a good
    /// font into bad ones. The cut at 40 falls inside the second table record, since the header
    /// takes 12 bytes and each record 16.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>?> BrokenSettings => new()
    {
        { "missing", null },
        { "a text file named .ttf", _ => "this is not a font\n"u8.ToArray() },
        { "empty", _ => [] },
        { "cut in the table directory", font => font[..40] },
        { "cut after the directory", font => font[..300] },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_setting_naming_a_missing_or_broken_file_falls_back_to_the_system_fonts(string kind, Func<byte[], byte[]>? breakFont)
    {
        string root = FontTree("truetype/droid/DroidSansFallbackFull.ttf", "truetype/dejavu/DejaVuSans.ttf");
        // The named file lies outside the searched root, so the system search cannot come across
        // it.
        string named = Path.Combine(TempFolder.New("meritpk-font-setting-"), "Mine.ttf");
        if (breakFont is not null) File.WriteAllBytes(named, breakFont(File.ReadAllBytes(Single)));
        // The choice made without settings is the yardstick for the fallback below.
        FontChoice system = FontDiscovery.Choose(HostPlatform.Linux, "", "", [root]);

        // One setting is broken at a time while the other stays empty, so the single message must
        // carry the key of the one at fault.
        foreach ((string key, string latin, string cjk) in new[] { ("FontLatin", named, ""), ("FontCjk", "", named) })
        {
            FontChoice choice = FontDiscovery.Choose(HostPlatform.Linux, latin, cjk, [root]);
            // Both faces are compared, so a bad setting for one script must not change the choice
            // for the other either.
            Assert.Equal((system.Latin, system.Cjk), (choice.Latin, choice.Cjk));
            string message = Assert.Single(choice.Messages);
            Assert.True(message.StartsWith($"{key} {named}: ", StringComparison.Ordinal) && message.EndsWith("looking on the system instead", StringComparison.Ordinal), $"{kind}: {message}");
        }
    }

    [Theory]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    [InlineData(HostPlatform.Linux)]
    public void The_noto_collection_a_player_installed_gives_its_simplified_chinese_face_on_every_platform(HostPlatform platform)
    {
        // Named as Noto's collection, the fixture's face of the family looked for stands in for Noto Sans CJK SC.
        string root = FontTree("fonts/NotoSansCJK-Regular.ttc");
        // Taking the first entry of the platform's own list pins it as the most preferred CJK font
        // there.
        FontCandidate noto = FontDiscovery.Candidates(platform).Cjk[0];
        Assert.Equal(("NotoSansCJK-Regular.ttc", "Noto Sans CJK SC", true), (noto.FileName, noto.FaceName, noto.CoversLatin));
        // Only the face name is swapped, because the fixture has no face called Noto Sans CJK SC.
        // The file name and the CoversLatin flag are still the platform's, and the flag is why
        // Latin gets the same face.
        FontChoice choice = FontDiscovery.Choose(platform, [], [noto with { FaceName = "Merit Fixture Han" }], "", "", [root]);
        Assert.Equal(new FontFace(Path.Combine(root, "fonts/NotoSansCJK-Regular.ttc"), 2), choice.Cjk);
        Assert.Equal(choice.Cjk, choice.Latin);
    }

    [Fact]
    public void A_broken_system_font_is_reported_and_the_next_one_taken()
    {
        string root = FontTree("a/DroidSansFallbackFull.ttf", "b/DroidSansFallback.ttf");
        // Overwritten after the tree is built, so the name still matches a candidate while the
        // content fails to load.
        File.WriteAllText(Path.Combine(root, "a/DroidSansFallbackFull.ttf"), "not a font");
        FontChoice choice = FontDiscovery.Choose(HostPlatform.Linux, "", "", [root]);
        Assert.Equal(new FontFace(Path.Combine(root, "b/DroidSansFallback.ttf")), choice.Cjk);
        // The message gives the full path, which tells this file from others of the same name in
        // other folders.
        Assert.Contains(choice.Messages, m => m.StartsWith($"font {Path.Combine(root, "a/DroidSansFallbackFull.ttf")} cannot be used", StringComparison.Ordinal));
    }

    [Fact]
    public void On_debian_with_noto_one_simplified_chinese_sans_face_serves_chinese_and_latin()
    {
        // fonts-noto-cjk (which CI installs): a collection of Japanese, Korean, Chinese and mono faces.
        FontChoice choice = FontDiscovery.Choose(HostPlatform.Linux, "", "", FontDiscovery.SystemFolders());
        // A face index is set only for a collection, so this also shows that a .ttc was chosen.
        // The messages are printed on failure to tell why the search went elsewhere.
        Assert.True(choice.Cjk is { Face: not null }, $"{choice.Cjk} {string.Join(" ", choice.Messages)}");
        Assert.Equal("NotoSansCJK-Regular.ttc", Path.GetFileName(choice.Cjk.Path));
        using FileStream file = File.OpenRead(choice.Cjk.Path);
        (IReadOnlyList<string> names, bool regular) = SfntFace.Read(file, choice.Cjk.Face.Value, out _)!.Naming(file);
        // The names are read back from the file at the chosen index, so a wrong face of the right
        // collection, such as the Japanese one, fails here.
        Assert.Contains("Noto Sans CJK SC", names);
        Assert.True(regular);
        // A single entry means that Latin text uses this face too, even if other Latin fonts are
        // installed.
        Assert.Equal([choice.Cjk], choice.Faces);
    }
}
