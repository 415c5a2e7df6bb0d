/*
 * Turns the parsed lines of a transition into a Transition whose steps point at live objects.
 * Build reads the transition's own attributes and sends each nested line to BuildStep, which
 * resolves the target, timing and property, and converts the value text through Range and Value.
 * The owner's named children must exist before Build runs, as targets are looked up at once. Any
 * fault is thrown, so no partial transition is returned.
 */
namespace MeritPk.Ui.Packages;

/// <summary>Builds a component's transition from its file lines: <c>set</c> and <c>tween</c> steps on named children or on <c>self</c>.</summary>
internal static class TransitionBuilder
{
    public static Transition Build(Component owner, ComponentDescription description, ElementDescription element)
    {
        var reader = new AttributeReader(description.File, element);
        // Null keeps a missing length apart from length=0, and passes the negative check below,
        // since comparing null with 0 gives false.
        double? length = reader.Has("length") ? reader.Number("length", 0) : null;
        if (length < 0) throw reader.Fault("a transition's length is not negative");
        reader.RejectUnread("transition");
        var steps = new List<TransitionStep>();
        foreach (ElementDescription step in element.Nested) steps.Add(BuildStep(owner, description, step));
        return new Transition(owner, element.Name, steps, length);
    }

    private static TransitionStep BuildStep(Component owner, ComponentDescription description, ElementDescription step)
    {
        var reader = new AttributeReader(description.File, step);
        // "self" is tested first, so a child of that name cannot be a target.
        UiObject target = step.Name == "self" ? owner : owner.GetChild(step.Name) ?? throw reader.Fault($"the transition step names no child '{step.Name}'");
        double start = reader.Number("at", 0);
        // A set step does not read dur= or ease=, so they stay unread when RejectUnread runs.
        double duration = step.Verb == "tween" ? reader.Number("dur", 0) : 0;
        Ease ease = step.Verb == "tween" ? reader.Choice("ease", Ease.Linear) : Ease.Linear;
        if (start < 0 || duration < 0) throw reader.Fault("a step's at= and dur= are not negative");
        string[] properties = Enum.GetNames<TweenProperty>().Select(n => n.ToLowerInvariant()).ToArray();
        // Matches the attributes against the lower-cased TweenProperty names, so a new enum member
        // is accepted here without further change. None given, or two at once, is a fault.
        string[] given = properties.Where(reader.Has).ToArray();
        if (given.Length != 1) throw reader.Fault($"a step changes exactly one of {string.Join(", ", properties)}");
        var property = Enum.Parse<TweenProperty>(given[0], ignoreCase: true);
        string raw = reader.String(given[0])!;
        (float from, float to) = step.Verb == "tween" ? Range(raw, property, reader) : (0, Value(raw, property, reader));
        reader.RejectUnread(step.Verb + " step");
        return new TransitionStep(target, property, from, to, start, duration, ease);
    }

    private static (float From, float To) Range(string raw, TweenProperty property, AttributeReader reader)
    {
        // The first ".." splits, so "1...5" runs from 1 to .5, and a missing side fails in Value
        // as an empty string.
        int dots = raw.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0) throw reader.Fault($"a tween takes from..to, not '{raw}'");
        return (Value(raw[..dots], property, reader), Value(raw[(dots + 2)..], property, reader));
    }

    private static float Value(string raw, TweenProperty property, AttributeReader reader)
    {
        // Visibility travels as a number like the other properties, so "false..true" becomes 0 to
        // 1.
        if (property == TweenProperty.Visible)
            return raw switch
            {
                "true" => 1,
                "false" => 0,
                _ => throw reader.Fault($"visible is true or false, not '{raw}'"),
            };
        // The invariant culture keeps '.' as the decimal point on every machine. The finite check
        // refuses "NaN" and numbers too large for a float, such as "1e40", which parse to
        // infinity.
        return float.TryParse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw reader.Fault($"'{raw}' is not a number");
    }
}
