using System.Text.Json;

namespace MeritPk.DevServer.Game;

/// <summary>One builder offer of Data/item.json.</summary>
public sealed record ItemRow(int Id, string Name, int Type, int Cost, int OutPut);

/// <summary>One prop of Data/prop.json.</summary>
public sealed record PropRow(int Id, string Name, int Cost, int AddMerit);

/// <summary>The builder and prop tables, the same files the client ships with. The first row of an id wins.</summary>
public sealed class Tables
{
    private readonly Dictionary<int, ItemRow> _items = [];
    private readonly Dictionary<int, PropRow> _props = [];

    public Tables(IEnumerable<ItemRow> items, IEnumerable<PropRow> props)
    {
        Items = [.. items];
        Props = [.. props];
        foreach (var row in Items) _items.TryAdd(row.Id, row);
        foreach (var row in Props) _props.TryAdd(row.Id, row);
    }

    public IReadOnlyList<ItemRow> Items { get; }
    public IReadOnlyList<PropRow> Props { get; }

    public ItemRow? Item(int id) => _items.GetValueOrDefault(id);
    public PropRow? Prop(int id) => _props.GetValueOrDefault(id);

    /// <summary>Reads Data/item.json and Data/prop.json under an assets folder.</summary>
    /// <exception cref="InvalidDataException">A file is missing or is not an array of rows.</exception>
    public static Tables Load(string assetsFolder) => FromJson(
        ReadFile(Path.Combine(assetsFolder, "Data", "item.json")),
        ReadFile(Path.Combine(assetsFolder, "Data", "prop.json")));

    /// <exception cref="InvalidDataException">A text is not an array of rows.</exception>
    public static Tables FromJson(string itemJson, string propJson) =>
        new(Parse<ItemRow>(itemJson, "item"), Parse<PropRow>(propJson, "prop"));

    private static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"table {path} unreadable: {e.Message}", e);
        }
    }

    private static List<T> Parse<T>(string json, string name)
    {
        try
        {
            var rows = JsonSerializer.Deserialize<List<T?>>(json, Options)
                ?? throw new InvalidDataException($"{name} table is null");
            return [.. rows.OfType<T>()];
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name} table malformed: {e.Message}", e);
        }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };
}
