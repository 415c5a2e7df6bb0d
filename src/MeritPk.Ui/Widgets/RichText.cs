using MeritPk.Ui.Typography;

namespace MeritPk.Ui;

/// <summary>
/// A text field whose markup also holds links, <c>[url=id]…[/url]</c>; a click on a link raises
/// <see cref="LinkClicked"/> with its id as written.
/// </summary>
public sealed class RichText : TextField
{
    private string? _pressedLink;
    private string? _releasedLink;

    public RichText()
    {
        Markup = true;
        Touchable = true;
    }

    public event Action<string>? LinkClicked;

    protected override bool ReadsLinks => true;

    internal override bool TakesPointer => true;

    /// <summary>The link under a point in the field's own units, or null.</summary>
    public string? LinkAt(float x, float y)
    {
        List<LaidLine> lines = EnsureLayout();
        foreach (LaidLine line in lines)
        {
            (float lineX, float lineY) = LineOrigin(lines, line);
            if (y < lineY || y >= lineY + line.Height) continue;
            foreach (LaidRun run in line.Runs)
                if (run.Link is not null && x >= lineX + run.X && x < lineX + run.X + run.Width) return run.Link;
        }
        return null;
    }

    internal override void OnPointerDown(float x, float y) => _pressedLink = LinkAt(x, y);

    internal override void OnPointerUp(float x, float y) => _releasedLink = LinkAt(x, y);

    internal override void OnClick()
    {
        base.OnClick();
        string? link = _pressedLink is not null && _pressedLink == _releasedLink ? _pressedLink : null;
        _pressedLink = _releasedLink = null;
        if (link is not null && LinkClicked is { } handler) Context.RunGuarded(handler, link, this);
    }

    /// <summary>Clicks a link as a tap on it would.</summary>
    public void PerformLinkClick(string link)
    {
        if (LinkClicked is { } handler) Context.RunGuarded(handler, link, this);
    }
}
