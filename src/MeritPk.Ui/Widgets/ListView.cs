namespace MeritPk.Ui;

public enum ListLayout
{
    /// <summary>One cell per row, top to bottom; scrolls vertically.</summary>
    Column,

    /// <summary>One cell per column, left to right; scrolls horizontally.</summary>
    Row,

    /// <summary><see cref="ListView.Columns"/> cells per row, rows top to bottom; scrolls vertically.</summary>
    Grid,
}

/// <summary>
/// A list of cells built from its default item, each filled by <see cref="ItemRenderer"/>.
/// A plain list holds one cell per item: setting <see cref="NumItems"/> adds or removes cells and renders
/// every one. A virtual list holds cells only for the shown part and re-uses them as it scrolls; setting
/// <see cref="NumItems"/> renders the shown cells at once, <see cref="RefreshVirtualList"/> at the next frame.
/// All cells of a list have the default item's size. A click on a cell raises <see cref="ItemClicked"/> with the cell.
/// </summary>
public sealed class ListView : Component, ITicker
{
    private readonly List<UiObject> _pool = [];
    private readonly Dictionary<int, UiObject> _shown = [];
    private readonly List<int> _scratch = [];
    private int _numItems;
    private float _cellWidth = -1;
    private float _cellHeight = -1;
    // The context a pending refresh is registered with; kept, as a disposed list can no longer find it.
    private UiContext? _refreshContext;

    public ListView() => ClipChildren = true;

    /// <summary>The URL of the package item each cell is built from.</summary>
    public string DefaultItem { get; set; } = "";

    /// <summary>Fills a cell for an item index.</summary>
    public Action<int, UiObject>? ItemRenderer { get; set; }

    /// <summary>Raised with the clicked cell.</summary>
    public event Action<UiObject>? ItemClicked;

    public ListLayout Layout { get; set; }

    /// <summary>Cells per row in the grid layout.</summary>
    public int Columns { get; set; } = 1;

    /// <summary>Space between rows.</summary>
    public float LineGap { get; set; }

    /// <summary>Space between columns.</summary>
    public float ColumnGap { get; set; }

    public bool IsVirtual { get; private set; }

    /// <summary>Switches the list to virtual mode; do it before setting an item count.</summary>
    public void SetVirtual()
    {
        if (IsVirtual) return;
        IsVirtual = true;
        if (_numItems > 0) Rebuild(renderAll: true);
    }

    /// <summary>The number of cells in existence (shown, or kept for re-use).</summary>
    public int CellCount => NumChildren + _pool.Count;

    public int NumItems
    {
        get => _numItems;
        set
        {
            _numItems = Math.Max(0, value);
            Rebuild(renderAll: true);
        }
    }

    /// <summary>Asks a virtual list to render its shown cells again at the next frame.</summary>
    public void RefreshVirtualList()
    {
        if (_refreshContext is not null || FindContext() is not { } context) return;
        _refreshContext = context;
        context.AddTicker(this);
    }

    /// <summary>The item index a cell shows, or -1 when it is not a shown cell of this list.</summary>
    public int ItemIndexOf(UiObject cell)
    {
        foreach ((int index, UiObject shown) in _shown)
            if (shown == cell) return index;
        return -1;
    }

    /// <summary>The cell showing an item, or null when that item is not shown.</summary>
    public UiObject? CellOf(int index) => _shown.GetValueOrDefault(index);

    /// <summary>How far the content reaches along the scroll direction.</summary>
    public float ContentLength
    {
        get
        {
            if (_numItems == 0 || _cellHeight < 0) return 0;
            if (Layout == ListLayout.Row) return _numItems * (_cellWidth + ColumnGap) - ColumnGap;
            int rows = (_numItems + PerRow - 1) / PerRow;
            return rows * (_cellHeight + LineGap) - LineGap;
        }
    }

    public float ScrollPosition => Layout == ListLayout.Row ? ScrollX : ScrollY;

    /// <summary>Whether the content is longer than the list, so there is something to scroll.</summary>
    public bool CanScroll => ContentLength > (Layout == ListLayout.Row ? Width : Height);

    /// <summary>Scrolls to a position along the list, kept within the content.</summary>
    public void ScrollTo(float position)
    {
        float viewport = Layout == ListLayout.Row ? Width : Height;
        position = Math.Clamp(position, 0, MathF.Max(0, ContentLength - viewport));
        if (Layout == ListLayout.Row) ScrollX = position;
        else ScrollY = position;
        if (IsVirtual) Rebuild(renderAll: false);
    }

    /// <summary>Scrolls just far enough that the item's cell is in view.</summary>
    public void ScrollToView(int index)
    {
        EnsureCellSize();
        if (index < 0 || index >= _numItems || _cellHeight < 0) return;
        float start = Layout == ListLayout.Row ? index * (_cellWidth + ColumnGap) : index / PerRow * (_cellHeight + LineGap);
        float length = Layout == ListLayout.Row ? _cellWidth : _cellHeight;
        float viewport = Layout == ListLayout.Row ? Width : Height;
        if (start < ScrollPosition) ScrollTo(start);
        else if (start + length > ScrollPosition + viewport) ScrollTo(start + length - viewport);
    }

    internal override bool OnWheel(float delta)
    {
        float before = ScrollPosition;
        ScrollTo(before + delta);
        return ScrollPosition != before;
    }

    internal void CellClicked(UiObject cell)
    {
        if (ItemClicked is { } handler) Context.RunGuarded(handler, cell, this);
    }

    void ITicker.Tick(double now)
    {
        _refreshContext?.RemoveTicker(this);
        _refreshContext = null;
        if (!IsDisposed) Rebuild(renderAll: true);
    }

    protected override void OnSizeChanged()
    {
        if (_numItems > 0) ScrollTo(ScrollPosition);
    }

    protected override void OnDispose()
    {
        _refreshContext?.RemoveTicker(this);
        _refreshContext = null;
        foreach (UiObject cell in _pool) cell.Dispose();
        _pool.Clear();
        _shown.Clear();
        base.OnDispose();
    }

    private int PerRow => Layout == ListLayout.Grid ? Math.Max(1, Columns) : 1;

    private void Rebuild(bool renderAll)
    {
        if (_numItems == 0)
        {
            foreach (UiObject cell in _shown.Values) Release(cell);
            _shown.Clear();
            ScrollX = ScrollY = 0;
            return;
        }
        EnsureCellSize();
        (int first, int last) = IsVirtual ? ShownRange() : (0, _numItems - 1);

        // Cells whose item left the shown range go back to the pool first, so the new ones re-use them.
        _scratch.Clear();
        foreach (int index in _shown.Keys)
            if (index < first || index > last) _scratch.Add(index);
        foreach (int index in _scratch)
        {
            Release(_shown[index]);
            _shown.Remove(index);
        }

        for (int index = first; index <= last; index++)
        {
            bool isNew = !_shown.TryGetValue(index, out UiObject? cell);
            if (isNew)
            {
                cell = Acquire();
                _shown[index] = cell;
            }
            Place(cell!, index);
            if (isNew || renderAll) Render(index, cell!);
        }
        float viewport = Layout == ListLayout.Row ? Width : Height;
        if (ScrollPosition > MathF.Max(0, ContentLength - viewport)) ScrollTo(ContentLength - viewport);
    }

    // The items whose cells meet the viewport; an empty viewport shows none but keeps the pool.
    private (int First, int Last) ShownRange()
    {
        bool row = Layout == ListLayout.Row;
        float viewport = row ? Width : Height;
        float stride = row ? _cellWidth + ColumnGap : _cellHeight + LineGap;
        if (viewport <= 0 || stride <= 0) return (0, -1);
        int firstLine = (int)MathF.Floor(ScrollPosition / stride);
        int lastLine = (int)MathF.Floor((ScrollPosition + viewport - 0.001f) / stride);
        int first = Math.Max(0, firstLine * PerRow);
        int last = Math.Min(_numItems - 1, (lastLine + 1) * PerRow - 1);
        return (first, last);
    }

    private void Place(UiObject cell, int index)
    {
        if (Layout == ListLayout.Row) cell.SetPosition(index * (_cellWidth + ColumnGap), 0);
        else cell.SetPosition(index % PerRow * (_cellWidth + ColumnGap), index / PerRow * (_cellHeight + LineGap));
    }

    private void Render(int index, UiObject cell)
    {
        if (ItemRenderer is { } renderer) Context.RunGuarded(renderer, index, cell, this);
    }

    private UiObject Acquire()
    {
        UiObject cell;
        if (_pool.Count > 0)
        {
            cell = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else cell = CreateCell();
        AddChild(cell);
        return cell;
    }

    private void Release(UiObject cell)
    {
        RemoveChild(cell);
        _pool.Add(cell);
    }

    private UiObject CreateCell()
    {
        UiObject cell = Context.Packages.CreateObjectFromUrl(DefaultItem)
            ?? throw new InvalidOperationException($"list '{Name}' has no default item it can build ('{DefaultItem}')");
        cell.ListOwner = this;
        return cell;
    }

    private void EnsureCellSize()
    {
        if (_cellHeight >= 0) return;
        UiObject cell = Acquire();
        _cellWidth = cell.Width;
        _cellHeight = cell.Height;
        Release(cell);
    }
}
