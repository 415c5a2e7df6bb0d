using MeritPk.Engine.Audio;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Packages;

/// <summary>
/// The packages a context has loaded, and the classes bound to their items. Items are addressed as
/// "ui://&lt;package&gt;/&lt;item&gt;". Loading reports every broken file in the game's log (file and
/// line) and goes on without it; creating an item that is not there logs and gives null.
/// </summary>
public sealed class PackageSet
{
    private const string Scheme = "ui://";

    private readonly UiContext _context;
    private readonly Dictionary<string, UiPackage> _packages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Component>> _classes = new(StringComparer.Ordinal);
    private readonly PackageBuilder _builder;

    internal PackageSet(UiContext context)
    {
        _context = context;
        _builder = new PackageBuilder(this, context);
    }

    /// <summary>Raised after a package has loaded (a renderer prepares its pictures and glyphs).</summary>
    public event Action<UiPackage>? PackageAdded;

    public IReadOnlyCollection<UiPackage> All => _packages.Values;

    /// <summary>Loads the package folder at a resource path ("UIPK/Res", package "Res"); a package loaded before is returned as it is.</summary>
    public UiPackage AddPackage(string path)
    {
        string name = path.TrimEnd('/').Split('/')[^1];
        if (_packages.TryGetValue(name, out UiPackage? loaded)) return loaded;
        UiPackage package = PackageLoader.Load(_context.Services.Resources, path, name);
        _packages[name] = package;
        // Each component is built once now, so a fault in a value shows at load with its line, not at first use.
        foreach (ComponentDescription component in package.Components.Values.ToArray())
        {
            try
            {
                CollectTexts(_builder.Build(component, null, 0, trial: true), package.SizedTextSet);
            }
            catch (UiPackageException e)
            {
                package.ErrorList.Add(e);
                package.Components.Remove(component.Name);
            }
        }
        foreach (UiPackageException error in package.Errors) _context.Services.Log.Log($"UI package error: {error.Message}");
        PackageAdded?.Invoke(package);
        return package;
    }

    // What each text object of a built design shows, at its font size: a markup field's text as read, any other's as written.
    private static void CollectTexts(UiObject built, HashSet<(string Text, float FontSize)> texts)
    {
        if (built is TextField field)
        {
            if (field.Text.Length > 0) texts.Add((field.Markup ? Typography.Markup.PlainText(field.Text) : field.Text, field.FontSize));
            if (field is TextInput { Prompt.Length: > 0 } input) texts.Add((input.Prompt, input.FontSize));
        }
        if (built is Component component)
            foreach (UiObject child in component.Children) CollectTexts(child, texts);
    }

    public UiPackage? GetPackage(string name) => _packages.GetValueOrDefault(name);

    /// <summary>Builds items of <paramref name="itemUrl"/> as <typeparamref name="T"/>, as cells and children too; its construction hook runs once the children exist.</summary>
    public void SetItemClass<T>(string itemUrl) where T : Component, new() => _classes[itemUrl] = static () => new T();

    public void SetItemClass(string itemUrl, Func<Component> factory) => _classes[itemUrl] = factory;

    /// <summary>A new object of a component item, as its bound class where one is set; null (and a log line) when there is no such item.</summary>
    public UiObject? CreateObject(string package, string item) => CreateObjectFromUrl($"{Scheme}{package}/{item}");

    public UiObject? CreateObjectFromUrl(string url)
    {
        try
        {
            UiObject? created = Create(url, 0, trial: false);
            if (created is null) _context.Services.Log.Log($"UI package item not found: {url}");
            return created;
        }
        catch (UiPackageException e)
        {
            _context.Services.Log.Log($"UI package error: {e.Message}");
            return null;
        }
    }

    /// <summary>The picture item a URL names, or null.</summary>
    public PictureHandle? FindPicture(string url) =>
        TrySplitUrl(url, out string package, out string item) && _packages.TryGetValue(package, out UiPackage? p) ? p.PictureItems.GetValueOrDefault(item) : null;

    /// <summary>The sound item a URL names, or null.</summary>
    public AudioClip? FindSound(string url) =>
        TrySplitUrl(url, out string package, out string item) && _packages.TryGetValue(package, out UiPackage? p) ? p.SoundItems.GetValueOrDefault(item) : null;

    internal bool HasComponent(string package, string item) =>
        _packages.TryGetValue(package, out UiPackage? p) && p.Components.ContainsKey(item);

    internal UiObject? Create(string url, int depth, bool trial)
    {
        if (!TrySplitUrl(url, out string package, out string item)
            || !_packages.TryGetValue(package, out UiPackage? p)
            || !p.Components.TryGetValue(item, out ComponentDescription? description))
            return null;
        Func<Component>? factory = trial ? null : _classes.GetValueOrDefault(description.Url);
        return _builder.Build(description, factory, depth, trial);
    }

    public static bool TrySplitUrl(string url, out string package, out string item)
    {
        package = item = "";
        if (!url.StartsWith(Scheme, StringComparison.Ordinal)) return false;
        int slash = url.IndexOf('/', Scheme.Length);
        if (slash <= Scheme.Length || slash == url.Length - 1) return false;
        package = url[Scheme.Length..slash];
        item = url[(slash + 1)..];
        return true;
    }
}
