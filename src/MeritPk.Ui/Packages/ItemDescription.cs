namespace MeritPk.Ui.Packages;

/// <summary>The kind of object a component file or one of its lines builds.</summary>
public enum ElementKind
{
    Component,
    Button,
    Progress,
    Rect,
    Image,
    Loader,
    Text,
    RichText,
    Input,
    Item,
    List,
    Group,
    Controller,
    Transition,
}

/// <summary>One line of a component file: a kind, a name, its attributes, and the lines indented under it.</summary>
public sealed class ElementDescription(ElementKind kind, string name, int line, Dictionary<string, string> attributes)
{
    public ElementKind Kind { get; } = kind;

    public string Name { get; } = name;

    public int Line { get; } = line;

    public Dictionary<string, string> Attributes { get; } = attributes;

    /// <summary>The group members or transition steps indented under this line.</summary>
    public List<ElementDescription> Nested { get; } = [];

    /// <summary>For transition steps: "set" or "tween", and the target.</summary>
    public string Verb { get; init; } = "";
}

/// <summary>A parsed component file: the item's own line (its kind and size) and its elements in file order.</summary>
public sealed class ComponentDescription(string package, string name, string file, ElementDescription header)
{
    public string Package { get; } = package;

    public string Name { get; } = name;

    public string Url => $"ui://{Package}/{Name}";

    /// <summary>The resource path of the file, for errors.</summary>
    public string File { get; } = file;

    public ElementDescription Header { get; } = header;

    public List<ElementDescription> Elements { get; } = [];
}
