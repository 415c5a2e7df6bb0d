using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using MeritPk.Engine.Resources;

namespace MeritPk.Game.Model.Config;

/// <summary>
/// A read-only table of rows of type T, loaded from a JSON text resource: one array of objects, one row each,
/// keys named as the row's properties. The lookups walk the table in resource order.
/// </summary>
public abstract class ConfigTable<T> where T : ConfigTable<T>
{
    /// <summary>The table in resource order. Empty until a load has filled it.</summary>
    internal static List<T> _list = [];

    public int Id { get; set; }

    /// <summary>The first row with the id, or null.</summary>
    public static T? Get(int Id) => _list.Find(row => row.Id == Id);

    public static bool Get(int Id, [NotNullWhen(true)] out T? out_cfg)
    {
        out_cfg = Get(Id);
        return out_cfg is not null;
    }

    /// <summary>
    /// Makes the rows of the resource the table. A missing resource leaves the table as it was; text that is
    /// not an array of rows throws <see cref="JsonException"/> and leaves it as it was too.
    /// </summary>
    protected static void Load(ResourceStore resources, string path)
    {
        if (resources.LoadText(path) is { } asset) _list = Parse(asset.Text, path);
    }

    private static List<T> Parse(string json, string path)
    {
        List<T?> rows = JsonSerializer.Deserialize<List<T?>>(json)
            ?? throw new JsonException($"{path}: the table is null, not an array of rows");
        // A null row would break every later lookup; refuse it here, where the cause is still known.
        int missing = rows.IndexOf(null);
        if (missing >= 0) throw new JsonException($"{path}: row {missing} is null");
        return rows!;
    }
}
