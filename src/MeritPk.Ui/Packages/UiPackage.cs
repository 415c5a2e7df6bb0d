using MeritPk.Engine.Audio;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Packages;

/// <summary>
/// A loaded package: its component items (parsed files), pictures and sounds, by item name.
/// Items whose files are broken are left out and listed in <see cref="Errors"/>.
/// </summary>
public sealed class UiPackage
{
    internal UiPackage(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The resource path it was loaded from ("UIPK/Res").</summary>
    public string Path { get; }

    internal Dictionary<string, ComponentDescription> Components { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, PictureHandle> PictureItems { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, AudioClip> SoundItems { get; } = new(StringComparer.Ordinal);

    internal List<UiPackageException> ErrorList { get; } = [];

    public IReadOnlyList<UiPackageException> Errors => ErrorList;

    public IEnumerable<string> ComponentNames => Components.Keys;

    public IReadOnlyCollection<PictureHandle> Pictures => PictureItems.Values;

    public IReadOnlyCollection<AudioClip> Sounds => SoundItems.Values;

    /// <summary>Every text the package's designs show, once each: for a renderer to prepare its glyphs.</summary>
    public IEnumerable<string> Texts => SizedTextSet.Select(t => t.Text).Distinct();

    /// <summary>
    /// Every text the package's designs show, each with the font size it shows at (a text an item's line
    /// gives its title takes the title's size): for a renderer to prepare its glyphs at the sizes they are drawn.
    /// </summary>
    public IReadOnlyCollection<(string Text, float FontSize)> TextsWithSizes => SizedTextSet;

    internal HashSet<(string Text, float FontSize)> SizedTextSet { get; } = [];

    public override string ToString() => $"package '{Name}' ({Path})";
}
