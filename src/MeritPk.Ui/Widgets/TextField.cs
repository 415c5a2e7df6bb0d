using MeritPk.Ui.Rendering;
using MeritPk.Ui.Typography;

namespace MeritPk.Ui;

public enum AutoSize
{
    /// <summary>The field keeps its size; text wraps at its width when it is not single-line.</summary>
    None,

    /// <summary>The field takes the text's width and height; no wrapping.</summary>
    Both,

    /// <summary>The field keeps its width, wraps, and takes the text's height.</summary>
    Height,
}

/// <summary>
/// A text, in the colour markup when <see cref="Markup"/> is on (a field without it shows the tags as
/// written). Layout is redone when the text, font size or width changes, never in the per-frame update.
/// </summary>
public class TextField : UiObject
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _markup;
    private bool _singleLine;
    private AutoSize _autoSize;
    private List<LaidLine>? _lines;
    private bool _laying;

    public TextField() => Touchable = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Invalidate();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (value <= 0 || value == _fontSize) return;
            _fontSize = value;
            Invalidate();
        }
    }

    /// <summary>Whether the text's colour tags are read as markup rather than shown.</summary>
    public bool Markup
    {
        get => _markup;
        set
        {
            if (value == _markup) return;
            _markup = value;
            Invalidate();
        }
    }

    public bool SingleLine
    {
        get => _singleLine;
        set
        {
            if (value == _singleLine) return;
            _singleLine = value;
            Invalidate();
        }
    }

    public AutoSize AutoSize
    {
        get => _autoSize;
        set
        {
            if (value == _autoSize) return;
            _autoSize = value;
            Invalidate();
        }
    }

    /// <summary>The colour of text outside colour tags.</summary>
    public Color32 Color { get; set; } = Color32.White;

    public HorizontalAlign Align { get; set; }

    public VerticalAlign VerticalAlign { get; set; }

    public float LineSpacing { get; set; }

    /// <summary>The laid-out lines (laid out on demand).</summary>
    public IReadOnlyList<LaidLine> Lines => EnsureLayout();



    /// <summary>The width of the widest line.</summary>
    public float TextWidth
    {
        get
        {
            float width = 0;
            foreach (LaidLine line in EnsureLayout()) width = MathF.Max(width, line.Width);
            return width;
        }
    }

    public float TextHeight
    {
        get
        {
            List<LaidLine> lines = EnsureLayout();
            return lines.Count == 0 ? 0 : lines[^1].Y + lines[^1].Height;
        }
    }

    /// <summary>Whether the markup reads link tags (rich text).</summary>
    protected virtual bool ReadsLinks => false;

    protected void Invalidate()
    {
        _lines = null;
        if (_autoSize != AutoSize.None) EnsureLayout();
    }

    protected override void OnSizeChanged()
    {
        if (!_laying && _autoSize != AutoSize.Both) _lines = null;
    }

    protected List<LaidLine> EnsureLayout()
    {
        if (_lines is not null) return _lines;
        ITextMeasurer measurer = FindContext()?.Measurer ?? FixedTextMeasurer.Instance;
        List<TextSpan> spans = _markup ? Typography.Markup.Parse(_text, ReadsLinks) : [new TextSpan(_text, null, null)];
        float wrapWidth = _singleLine || _autoSize == AutoSize.Both ? 0 : Width;
        // A text stays inside the field's box where the box does not grow with it; what is cut off is never
        // laid out, so a long text costs only what it shows.
        float maxWidth = _autoSize == AutoSize.Both ? 0 : Width;
        float maxHeight = _autoSize == AutoSize.None ? Height : 0;
        _lines = TextLayout.Lay(spans, measurer, _fontSize, wrapWidth, LineSpacing, maxWidth, maxHeight);
        if (_autoSize != AutoSize.None)
        {
            _laying = true;
            if (_autoSize == AutoSize.Both) SetSize(TextWidth, TextHeight);
            else SetSize(Width, TextHeight);
            _laying = false;
        }
        return _lines;
    }

    /// <summary>Where line <paramref name="line"/> starts, from the field's top left.</summary>
    protected (float X, float Y) LineOrigin(List<LaidLine> lines, LaidLine line)
    {
        float x = Align switch
        {
            HorizontalAlign.Center => (Width - line.Width) / 2,
            HorizontalAlign.Right => Width - line.Width,
            _ => 0,
        };
        float blockHeight = lines.Count == 0 ? 0 : lines[^1].Y + lines[^1].Height;
        float y = VerticalAlign switch
        {
            VerticalAlign.Middle => (Height - blockHeight) / 2,
            VerticalAlign.Bottom => Height - blockHeight,
            _ => 0,
        };
        return (x, y + line.Y);
    }

    // Indexed loops: the per-frame draw allocates nothing.
    internal override void Draw(ICanvas canvas, float x, float y, float alpha)
    {
        List<LaidLine> lines = EnsureLayout();
        var own = QuadColors.Solid(Color);
        for (int i = 0; i < lines.Count; i++)
        {
            LaidLine line = lines[i];
            (float lineX, float lineY) = LineOrigin(lines, line);
            for (int r = 0; r < line.Runs.Count; r++)
            {
                LaidRun run = line.Runs[r];
                canvas.DrawText(new TextRun(run.Text, _fontSize, x + lineX + run.X, y + lineY, (run.Colors ?? own).WithAlpha(alpha)));
            }
        }
    }
}
