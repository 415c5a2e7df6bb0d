/*
 * Turns the text attributes of one component-file line into typed values for PackageBuilder. The
 * typed reads go through String, which records the key, and give the fallback (null for Pair) when
 * the attribute is absent, so only a value that is present but malformed throws. RejectUnread
 * compares the recorded keys with the line's attributes, so it must run after the last read of the
 * line; a read made later would come too late and its key would be refused.
 */
using System.Globalization;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Packages;

/// <summary>
/// Typed reads of one line's attributes. A bad value, or an attribute the line's kind does not read,
/// throws <see cref="UiPackageException"/> with the file and line.
/// </summary>
internal sealed class AttributeReader(string file, ElementDescription element)
{
    /// <summary>
    /// Keys asked for so far, whether or not the line has them. Has does not add to it, so a key
    /// tested only with Has still counts as unread.
    /// </summary>
    private readonly HashSet<string> _read = [];

    public string File { get; } = file;

    public int Line => element.Line;

    public UiPackageException Fault(string problem) => new(File, Line, problem);

    public bool Has(string key) => element.Attributes.ContainsKey(key);

    public string? String(string key)
    {
        _read.Add(key);
        return element.Attributes.GetValueOrDefault(key);
    }

    public string String(string key, string fallback) => String(key) ?? fallback;

    public float Number(string key, float fallback)
    {
        string? value = String(key);
        if (value is null) return fallback;
        // The invariant culture keeps the point as decimal sign on any machine; IsFinite turns
        // away NaN and infinity, which TryParse accepts.
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) && float.IsFinite(number)
            ? number
            : throw Fault($"'{key}' takes a number, not '{value}'");
    }

    public int Integer(string key, int fallback, int min = int.MinValue)
    {
        string? value = String(key);
        if (value is null) return fallback;
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && number >= min
            ? number
            : throw Fault($"'{key}' takes a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{value}'");
    }

    public bool Flag(string key, bool fallback)
    {
        string? value = String(key);
        return value switch
        {
            null => fallback,
            "true" => true,
            "false" => false,
            _ => throw Fault($"'{key}' is true or false, not '{value}'"),
        };
    }

    public (float A, float B)? Pair(string key)
    {
        string? value = String(key);
        if (value is null) return null;
        string[] parts = value.Split(',');
        // "720,1280" gives (720, 1280); "720" splits into one part and "1,2,3" into three, so both
        // fault.
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float a) && float.IsFinite(a)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float b) && float.IsFinite(b))
            return (a, b);
        throw Fault($"'{key}' takes two numbers as A,B, not '{value}'");
    }

    public Color32 Color(string key, Color32 fallback)
    {
        string? value = String(key);
        if (value is null) return fallback;
        return Color32.TryParse(value, out Color32 color) ? color : throw Fault($"'{key}' takes a colour #RRGGBB or #AARRGGBB, not '{value}'");
    }

    /// <summary>One colour, or four (top left, top right, bottom left, bottom right) separated by commas.</summary>
    public QuadColors Colors(string key, QuadColors fallback)
    {
        string? value = String(key);
        if (value is null) return fallback;
        string[] parts = value.Split(',');
        var colors = new Color32[parts.Length];
        // The parts are parsed before they are counted, so a bad colour is reported first; two
        // good colours fail only in the switch below.
        for (int i = 0; i < parts.Length; i++)
            if (!Color32.TryParse(parts[i], out colors[i])) throw Fault($"'{key}' takes one or four colours, not '{value}'");
        return parts.Length switch
        {
            1 => QuadColors.Solid(colors[0]),
            4 => new QuadColors(colors[0], colors[1], colors[2], colors[3]),
            _ => throw Fault($"'{key}' takes one or four colours, not {parts.Length}"),
        };
    }

    public T Choice<T>(string key, T fallback) where T : struct, Enum
    {
        string? value = String(key);
        if (value is null) return fallback;
        // Comparing names makes a numeral such as "0" fault, where Enum.TryParse would accept it.
        foreach (T option in Enum.GetValues<T>())
            if (string.Equals(option.ToString(), value, StringComparison.OrdinalIgnoreCase)) return option;
        throw Fault($"'{key}' is one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not '{value}'");
    }

    /// <summary>Fails on the first attribute no read asked for: a misspelt or misplaced attribute.</summary>
    public void RejectUnread(string kind)
    {
        foreach (string key in element.Attributes.Keys)
            if (!_read.Contains(key)) throw Fault($"a {kind} has no attribute '{key}'");
    }
}
