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

    /// <summary>Every text the package's files write (markup removed): for a renderer to prepare its glyphs.</summary>
    public IEnumerable<string> Texts
    {
        get
        {
            foreach (ComponentDescription component in Components.Values)
                foreach (string text in TextsOf(component.Elements))
                    yield return text;
        }
    }

    /// <summary>
    /// Every text the package's designs show, each with the font size it shows at (a text an item's line
    /// gives its title takes the title's size): for a renderer to prepare its glyphs at the sizes they are drawn.
    /// </summary>
    public IReadOnlyCollection<(string Text, float FontSize)> TextsWithSizes => SizedTextSet;

    internal HashSet<(string Text, float FontSize)> SizedTextSet { get; } = [];

    private static IEnumerable<string> TextsOf(List<ElementDescription> elements)
    {
        foreach (ElementDescription element in elements)
        {
            foreach (string key in (string[])["text", "title", "prompt"])
                if (element.Attributes.TryGetValue(key, out string? text) && text.Length > 0)
                    yield return Typography.Markup.PlainText(text);
            foreach (string text in TextsOf(element.Nested)) yield return text;
        }
    }

    public override string ToString() => $"package '{Name}' ({Path})";
}
