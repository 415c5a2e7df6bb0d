namespace MeritPk.Ui;

/// <summary>
/// A named switch of a component with numbered pages (each may have a name). Children of the component
/// can be tied to pages: they show only while one of their pages is selected.
/// </summary>
public sealed class Controller
{
    private readonly string[] _pages;
    private readonly List<(UiObject Target, int[] Pages)> _shownOn = [];
    private int _selected;

    public Controller(string name, IReadOnlyList<string> pageNames)
    {
        if (pageNames.Count == 0) throw new ArgumentException("a controller needs at least one page", nameof(pageNames));
        Name = name;
        _pages = [.. pageNames];
    }

    public string Name { get; }

    public int PageCount => _pages.Length;

    public IReadOnlyList<string> PageNames => _pages;

    /// <summary>Raised after the selected page changed.</summary>
    public event Action<Controller>? Changed;

    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"controller '{Name}' has pages 0 to {_pages.Length - 1}");
            if (value == _selected) return;
            _selected = value;
            Apply();
            Changed?.Invoke(this);
        }
    }

    public string SelectedPage
    {
        get => _pages[_selected];
        set
        {
            int index = Array.IndexOf(_pages, value);
            if (index < 0) throw new ArgumentException($"controller '{Name}' has no page '{value}'", nameof(value));
            SelectedIndex = index;
        }
    }

    /// <summary>Ties <paramref name="target"/> to <paramref name="pages"/>: it shows only on those.</summary>
    internal void ShowOn(UiObject target, int[] pages)
    {
        _shownOn.Add((target, pages));
        target.HiddenByController = Array.IndexOf(pages, _selected) < 0;
    }

    private void Apply()
    {
        foreach ((UiObject target, int[] pages) in _shownOn)
            target.HiddenByController = Array.IndexOf(pages, _selected) < 0;
    }

    public override string ToString() => $"controller '{Name}' on page {_selected}";
}
