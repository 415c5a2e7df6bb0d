using System.Text;
using MeritPk.Engine.Platform;
using MeritPk.Ui;
using MeritPk.Ui.Input;
using Microsoft.Xna.Framework.Input;

namespace MeritPk.Desktop.Input;

/// <summary>
/// Keyboard input between two frames, handed to the stage in the order it came at the start of the next
/// frame. Text comes from the window's text-input events (what the keyboard or an input method commits),
/// so a surrogate pair or a whole committed phrase reaches the focused input as one text. Editing keys
/// come from key events, apart from the text: the window also reports Backspace, Enter and Tab as
/// characters, so control characters are dropped from the text. Escape is the back key.
/// </summary>
internal sealed class KeyboardQueue(Func<string?> readClipboard)
{
    private readonly StringBuilder _text = new();
    private readonly List<(EditKey? Key, string? Text)> _events = [];
    private bool _backDown;
    private bool _backHeld;

    public void OnTextInput(char c) => _text.Append(c);

    public void OnKeyDown(Keys key, bool control)
    {
        if (key == Keys.Escape)
        {
            // Held keys repeat their key-down; the back key counts once per press.
            if (!_backHeld) _backDown = true;
            _backHeld = true;
            return;
        }
        if (control && key == Keys.V)
        {
            if (readClipboard() is { Length: > 0 } pasted) AddText(pasted);
            return;
        }
        if (ToEditKey(key) is EditKey edit)
        {
            FlushText();
            _events.Add((edit, null));
        }
    }

    public void OnKeyUp(Keys key)
    {
        if (key == Keys.Escape) _backHeld = false;
    }

    /// <summary>Hands this frame's input to the stage and sets the back key for this frame.</summary>
    public void Apply(Stage stage, AppServices app)
    {
        app.BackKeyDown = _backDown;
        _backDown = false;
        FlushText();
        if (_events.Count == 0) return;
        foreach ((EditKey? key, string? text) in _events)
        {
            if (key is EditKey k) stage.PressKey(k);
            else if (text is not null) stage.CommitText(text);
        }
        _events.Clear();
    }

    private void AddText(string text)
    {
        FlushText();
        string printable = Printable(text);
        if (printable.Length > 0) _events.Add((null, printable));
    }

    private void FlushText()
    {
        if (_text.Length == 0) return;
        string text = Printable(_text.ToString());
        _text.Clear();
        if (text.Length > 0) _events.Add((null, text));
    }

    private static EditKey? ToEditKey(Keys key) => key switch
    {
        Keys.Back => EditKey.Backspace,
        Keys.Delete => EditKey.Delete,
        Keys.Left => EditKey.Left,
        Keys.Right => EditKey.Right,
        Keys.Home => EditKey.Home,
        Keys.End => EditKey.End,
        Keys.Enter => EditKey.Enter,
        _ => null,
    };

    /// <summary>
    /// The text without control characters and without a lone half of a surrogate pair (an event lost on
    /// the way), which would make the input's text invalid. Pasted text goes through here too: a line break
    /// has no place in a single-line input.
    /// </summary>
    public static string Printable(string text)
    {
        StringBuilder? kept = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool keep = pair || (!char.IsSurrogate(c) && !char.IsControl(c));
            if (!keep && kept is null) kept = new StringBuilder(text, 0, i, text.Length);
            if (keep) kept?.Append(c);
            if (pair)
            {
                i++;
                kept?.Append(text[i]);
            }
        }
        return kept?.ToString() ?? text;
    }
}
