using System.Globalization;
using System.Text;
using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>
/// A single-line text input. It takes any text the keyboard or an input method commits (control
/// characters dropped), keeps a caret, and edits by whole characters as the reader sees them (a surrogate
/// pair or a letter with its combining marks is one). <see cref="MaxLength"/> counts those characters.
/// </summary>
public sealed class TextInput : TextField, IKeyboardTarget
{
    private int _caret;
    private float _scroll;

    public TextInput()
    {
        Touchable = true;
        SingleLine = true;
    }

    /// <summary>The most characters the input holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Shown greyed while the input is empty.</summary>
    public string Prompt { get; set; } = "";

    public Color32 PromptColor { get; set; } = new(160, 160, 160);

    /// <summary>The caret's place, as a UTF-16 index into <see cref="TextField.Text"/>.</summary>
    public int CaretIndex
    {
        get => Math.Min(_caret, Text.Length);
        set => _caret = SnapToBoundary(Text, Math.Clamp(value, 0, Text.Length));
    }

    public bool Focused { get; private set; }

    /// <summary>Raised after an edit changed the text.</summary>
    public event Action<TextInput>? TextChanged;

    /// <summary>Raised when Enter is pressed.</summary>
    public event Action<TextInput>? Submitted;

    internal override bool TakesPointer => true;

    /// <summary>Inserts text at the caret as typed: control characters are dropped and the length limit holds.</summary>
    public void Insert(string text)
    {
        string clean = WithoutControls(text);
        if (clean.Length == 0) return;
        if (MaxLength > 0)
        {
            int room = MaxLength - new StringInfo(Text).LengthInTextElements;
            if (room <= 0) return;
            clean = FirstElements(clean, room);
        }
        int caret = CaretIndex;
        Text = Text.Insert(caret, clean);
        _caret = caret + clean.Length;
        RaiseChanged();
    }

    void IKeyboardTarget.CommitText(string text) => Insert(text);

    void IKeyboardTarget.PressKey(EditKey key)
    {
        string text = Text;
        int caret = CaretIndex;
        switch (key)
        {
            case EditKey.Backspace when caret > 0:
                int previous = PreviousBoundary(text, caret);
                Text = text.Remove(previous, caret - previous);
                _caret = previous;
                RaiseChanged();
                break;
            case EditKey.Delete when caret < text.Length:
                Text = text.Remove(caret, NextBoundary(text, caret) - caret);
                RaiseChanged();
                break;
            case EditKey.Left:
                _caret = PreviousBoundary(text, caret);
                break;
            case EditKey.Right:
                _caret = NextBoundary(text, caret);
                break;
            case EditKey.Home:
                _caret = 0;
                break;
            case EditKey.End:
                _caret = text.Length;
                break;
            case EditKey.Enter:
                if (Submitted is { } submitted) Context.RunGuarded(submitted, this, this);
                break;
        }
    }

    void IKeyboardTarget.FocusChanged(bool focused)
    {
        Focused = focused;
        if (focused) _caret = Text.Length;
    }

    private void RaiseChanged()
    {
        if (TextChanged is { } changed) Context.RunGuarded(changed, this, this);
    }

    internal override void Draw(ICanvas canvas, float x, float y, float alpha)
    {
        ITextMeasurer measurer = Context.Measurer;
        float caretX = measurer.MeasureWidth(Text.AsSpan(0, CaretIndex), FontSize);
        // Scroll so the caret stays inside the field.
        if (caretX - _scroll > Width - 2) _scroll = caretX - Width + 2;
        if (caretX - _scroll < 0) _scroll = caretX;
        float lineHeight = measurer.LineHeight(FontSize);
        float top = y + (Height - lineHeight) / 2;
        canvas.PushClip(new RectF(x, y, Width, Height));
        if (Text.Length > 0)
            canvas.DrawText(new TextRun(Text, FontSize, x - _scroll, top, QuadColors.Solid(Color.WithAlpha(alpha))));
        else if (Prompt.Length > 0 && !Focused)
            canvas.DrawText(new TextRun(Prompt, FontSize, x, top, QuadColors.Solid(PromptColor.WithAlpha(alpha))));
        // The caret blinks: half a second on, half off, on the scene time.
        if (Focused && (long)(Context.Now * 2) % 2 == 0)
            canvas.DrawQuad(null, new RectF(x + caretX - _scroll, top, 2, lineHeight), RectF.Unit, QuadColors.Solid(Color.WithAlpha(alpha)));
        canvas.PopClip();
    }

    private static string WithoutControls(string text)
    {
        bool clean = true;
        foreach (char c in text)
            if (char.IsControl(c)) clean = false;
        if (clean) return text;
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsControl(c)) kept.Append(c);
        return kept.ToString();
    }

    private static string FirstElements(string text, int count)
    {
        int end = 0;
        for (int i = 0; i < count && end < text.Length; i++) end += StringInfo.GetNextTextElementLength(text, end);
        return text[..end];
    }

    private static int NextBoundary(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    private static int PreviousBoundary(string text, int index)
    {
        int boundary = 0;
        for (int i = 0; i < index;)
        {
            boundary = i;
            i += StringInfo.GetNextTextElementLength(text, i);
        }
        return index == 0 ? 0 : boundary;
    }

    private static int SnapToBoundary(string text, int index)
    {
        int i = 0;
        while (i < index) i += StringInfo.GetNextTextElementLength(text, i);
        return Math.Min(i, text.Length);
    }
}
