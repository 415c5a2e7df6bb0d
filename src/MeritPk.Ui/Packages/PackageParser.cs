/*
 * Reads the text of one component file into a ComponentDescription, keeping attribute values as
 * strings for later readers. Parse goes line by line: Tokenize splits the line, the first content
 * line becomes the header, and each later one goes through Element or Step, which both collect
 * their key=value pairs with Attributes. Indentation alone gives the nesting, tracked by a stack
 * of open blocks that is local to Parse. The first fault throws, so a file gives either a whole
 * description or none.
 */
using System.Text;

namespace MeritPk.Ui.Packages;

/// <summary>
/// Reads a component file (see FORMAT.md beside this file). The first line is the item's own kind and
/// attributes; each further line is an element: <c>kind name key=value ...</c>. Lines indented under a
/// group are its members; lines indented under a transition are its steps. '#' starts a comment line.
/// Syntax faults throw <see cref="UiPackageException"/> naming the file and line.
/// </summary>
public static class PackageParser
{
    /// <summary>
    /// The kinds a file itself may be; the other element kinds occur only on the lines below the
    /// header.
    /// </summary>
    private static readonly Dictionary<string, ElementKind> HeaderKinds = new()
    {
        ["component"] = ElementKind.Component,
        ["button"] = ElementKind.Button,
        ["progress"] = ElementKind.Progress,
    };

    private static readonly Dictionary<string, ElementKind> ElementKinds = new()
    {
        ["component"] = ElementKind.Component,
        ["button"] = ElementKind.Button,
        ["progress"] = ElementKind.Progress,
        ["rect"] = ElementKind.Rect,
        ["image"] = ElementKind.Image,
        ["loader"] = ElementKind.Loader,
        ["text"] = ElementKind.Text,
        ["richtext"] = ElementKind.RichText,
        ["input"] = ElementKind.Input,
        ["item"] = ElementKind.Item,
        ["list"] = ElementKind.List,
        ["group"] = ElementKind.Group,
        ["controller"] = ElementKind.Controller,
        ["transition"] = ElementKind.Transition,
    };

    public static ComponentDescription Parse(string package, string name, string file, string text)
    {
        ComponentDescription? description = null;
        // Open blocks: the indentation of their own line and the element they belong to.
        var open = new Stack<(int Indent, ElementDescription? Owner)>();
        // The last element read, and its indentation: the only candidate to own a block that opens
        // on the next line.
        ElementDescription? previous = null;
        int previousIndent = 0;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            // Trimming '\r' lets files with Windows line ends parse the same; trailing spaces go
            // too.
            string line = lines[i].TrimEnd('\r', ' ');
            string content = line.TrimStart(' ');
            if (content.Length == 0 || content[0] == '#') continue;
            // Comment lines are already skipped, so they may hold tabs. Elsewhere a tab is a fault
            // even inside quotes, and so is a line holding nothing but a tab.
            if (content[0] == '\t' || line.Contains('\t')) throw new UiPackageException(file, lineNumber, "tabs are not allowed; indent with spaces");
            int indent = line.Length - content.Length;
            // Content starts with neither a space nor nothing, so there is at least one token and
            // tokens[0] can be read below.
            List<string> tokens = Tokenize(content, file, lineNumber);

            if (description is null)
            {
                if (indent != 0) throw new UiPackageException(file, lineNumber, "the first line names the item's kind and must not be indented");
                if (!HeaderKinds.TryGetValue(tokens[0], out ElementKind headerKind))
                    throw new UiPackageException(file, lineNumber, $"an item is a component, button or progress, not '{tokens[0]}'");
                description = new ComponentDescription(package, name, file, new ElementDescription(headerKind, name, lineNumber, Attributes(tokens, 1, file, lineNumber)));
                // The bottom entry stands for the component itself. No indentation is below 0, so
                // it is never popped and Peek always finds an entry.
                open.Push((0, null));
                continue;
            }

            if (indent > open.Peek().Indent)
            {
                // Steps carry the Transition kind too, so the Verb test is what stops a step from
                // opening a block of its own. A null previous means the line right under the
                // header is indented.
                if (previous is null || indent <= previousIndent || previous.Verb.Length > 0 || previous.Kind is not (ElementKind.Group or ElementKind.Transition))
                    throw new UiPackageException(file, lineNumber, "only the lines of a group or a transition are indented");
                open.Push((indent, previous));
            }
            while (indent < open.Peek().Indent) open.Pop();
            // After popping, the line must match a block still open: with blocks at 0 and 4, a
            // line at 2 pops the 4 and then fails against 0.
            if (indent != open.Peek().Indent) throw new UiPackageException(file, lineNumber, "the indentation matches no line above");

            // A null owner means the top level, where elements go to the description's own list
            // instead of a Nested one.
            ElementDescription? owner = open.Peek().Owner;
            ElementDescription element = owner?.Kind == ElementKind.Transition
                ? Step(tokens, file, lineNumber)
                : Element(tokens, file, lineNumber);
            (owner?.Nested ?? description.Elements).Add(element);
            previous = element;
            previousIndent = indent;
        }
        return description ?? throw new UiPackageException(file, 0, "the file is empty; its first line names the item's kind");
    }

    private static ElementDescription Element(List<string> tokens, string file, int line)
    {
        if (!ElementKinds.TryGetValue(tokens[0], out ElementKind kind))
            throw new UiPackageException(file, line, $"unknown element '{tokens[0]}'");
        // An '=' in the second token means the name was left out, as in "rect w=10", where "w=10"
        // would otherwise become the name.
        if (tokens.Count < 2 || tokens[1].Contains('=')) throw new UiPackageException(file, line, $"a {tokens[0]} needs a name after its kind");
        return new ElementDescription(kind, tokens[1], line, Attributes(tokens, 2, file, line));
    }

    // "set target prop=value at=t" or "tween target prop=from..to at=t dur=d ease=e"
    private static ElementDescription Step(List<string> tokens, string file, int line)
    {
        if (tokens[0] is not ("set" or "tween")) throw new UiPackageException(file, line, $"a transition step is 'set' or 'tween', not '{tokens[0]}'");
        if (tokens.Count < 3 || tokens[1].Contains('=')) throw new UiPackageException(file, line, $"a {tokens[0]} step needs a target and a property");
        // A step reuses the element shape: its Name is the target and its Verb is "set" or
        // "tween". TransitionBuilder checks the property and the values later.
        return new ElementDescription(ElementKind.Transition, tokens[1], line, Attributes(tokens, 2, file, line)) { Verb = tokens[0] };
    }

    private static Dictionary<string, string> Attributes(List<string> tokens, int from, string file, int line)
    {
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = from; i < tokens.Count; i++)
        {
            string token = tokens[i];
            // Only the first '=' splits, so "a=b=c" gives key "a" and value "b=c". A bare key such
            // as "bold" reads as "true", while "bold=" gives an empty value.
            int equals = token.IndexOf('=');
            string key = equals < 0 ? token : token[..equals];
            string value = equals < 0 ? "true" : token[(equals + 1)..];
            if (key.Length == 0) throw new UiPackageException(file, line, $"'{token}' has no attribute name");
            // Keys compare by exact case, so "W" and "w" count as two attributes.
            if (!attributes.TryAdd(key, value)) throw new UiPackageException(file, line, $"attribute '{key}' is given twice");
        }
        return attributes;
    }

    // Splits on spaces; a double-quoted part (after "key=" or alone) may hold spaces and the escapes \" \\ \n.
    private static List<string> Tokenize(string content, string file, int line)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        // Tracks whether a token has begun, apart from its length, so that "" in quotes still
        // yields an empty token while a run of spaces yields none.
        bool quoted = false, any = false;
        for (int i = 0; i < content.Length; i++)
        {
            char c = content[i];
            if (quoted)
            {
                // The closing quote ends the quoting, not the token; only a space does that. So
                // text="a b"c is one token with the value "a bc".
                if (c == '"') quoted = false;
                else if (c == '\\')
                {
                    // Steps onto the escaped character, so an escaped quote does not close the
                    // value. Outside quotes a backslash is an ordinary character.
                    if (++i == content.Length) throw new UiPackageException(file, line, "a quoted value ends in a lone backslash");
                    current.Append(content[i] switch
                    {
                        'n' => '\n',
                        '"' => '"',
                        '\\' => '\\',
                        _ => throw new UiPackageException(file, line, $"unknown escape '\\{content[i]}' in a quoted value"),
                    });
                }
                else current.Append(c);
                continue;
            }
            if (c == ' ')
            {
                if (any) tokens.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            if (c == '"') quoted = true;
            else current.Append(c);
            any = true;
        }
        if (quoted) throw new UiPackageException(file, line, "a quoted value is not closed on its line");
        // The last token has no space after it to add it to the list.
        if (any) tokens.Add(current.ToString());
        return tokens;
    }
}
