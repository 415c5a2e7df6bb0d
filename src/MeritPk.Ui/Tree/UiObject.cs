using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>
/// A node of the UI tree: position (top left, in its parent's design units), size, visibility, alpha,
/// draw order and whether it takes pointer input. Children of a <see cref="Component"/> draw in their
/// order there; a <see cref="Group"/> shows, hides and moves its members, which stay children of the component.
/// </summary>
public class UiObject
{
    private UiContext? _context;
    private float _x;
    private float _y;
    private float _width;
    private float _height;
    private int _sortingOrder;

    public string Name { get; set; } = "";

    public Component? Parent { get; internal set; }

    /// <summary>The toolkit this object belongs to: its own, or its parent's.</summary>
    public UiContext Context
    {
        get => FindContext() ?? throw new InvalidOperationException($"{this} belongs to no UI context");
        internal set => _context = value;
    }

    internal UiContext? FindContext()
    {
        for (UiObject? o = this; o is not null; o = o.Parent)
            if (o._context is not null) return o._context;
        return null;
    }

    /// <summary>The package item URL this object was built from ("ui://Res/RankItem"), or "" for one made in code.</summary>
    public string ResourceUrl { get; internal set; } = "";

    public float X
    {
        get => _x;
        set => SetPosition(value, _y);
    }

    public float Y
    {
        get => _y;
        set => SetPosition(_x, value);
    }

    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public bool Visible { get; set; } = true;

    /// <summary>False: pointer input passes through this object and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Opacity, 0 to 1, multiplied into the children's.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The group this object is a member of, or null.</summary>
    public Group? Group { get; set; }

    /// <summary>
    /// Draw order among the siblings: a higher order draws over a lower one; equal orders keep the order
    /// in which they were added.
    /// </summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Parent?.SortChildren();
        }
    }

    /// <summary>Free data for game code.</summary>
    public object? Data { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Hidden by a controller page (see <see cref="Controller"/>).</summary>
    internal bool HiddenByController { get; set; }

    /// <summary>Whether this object shows: visible itself, on its controller page and in visible groups.</summary>
    public bool IsShown
    {
        get
        {
            if (!Visible || HiddenByController) return false;
            for (Group? g = Group; g is not null; g = g.Group)
                if (!g.Visible || g.HiddenByController) return false;
            return true;
        }
    }

    /// <summary>Its alpha times its groups' alphas.</summary>
    internal float EffectiveAlpha
    {
        get
        {
            float alpha = Alpha;
            for (Group? g = Group; g is not null; g = g.Group) alpha *= g.Alpha;
            return alpha;
        }
    }

    /// <summary>Whether this object and all its parents show, up to the stage.</summary>
    public bool OnStage
    {
        get
        {
            UiObject o = this;
            for (; o.Parent is not null; o = o.Parent)
                if (!o.IsShown) return false;
            return o.IsShown && o is StageRoot;
        }
    }

    public void SetPosition(float x, float y)
    {
        float dx = x - _x, dy = y - _y;
        if (dx == 0 && dy == 0) return;
        _x = x;
        _y = y;
        OnMoved(dx, dy);
    }

    public void SetSize(float width, float height)
    {
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        OnSizeChanged();
    }

    /// <summary>Centres this object in its parent (or in the stage's design view when it has none).</summary>
    public void Center()
    {
        float parentWidth = Parent?.Width ?? Stage.DesignWidth;
        float parentHeight = Parent?.Height ?? Stage.DesignHeight;
        SetPosition(MathF.Round((parentWidth - Width) / 2), MathF.Round((parentHeight - Height) / 2));
    }

    /// <summary>The point in stage design units of a point given in this object's own units.</summary>
    public (float X, float Y) LocalToStage(float x, float y)
    {
        for (UiObject? o = this; o is not null; o = o.Parent)
        {
            x += o.X;
            y += o.Y;
            if (o.Parent is { } parent)
            {
                x -= parent.ScrollX;
                y -= parent.ScrollY;
            }
        }
        return (x, y);
    }

    public (float X, float Y) StageToLocal(float x, float y)
    {
        (float ox, float oy) = LocalToStage(0, 0);
        return (x - ox, y - oy);
    }

    /// <summary>Takes this object out of its parent.</summary>
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Takes the object out of the tree and ends its events and timelines; a disposed object is not used again.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RemoveFromParent();
        OnDispose();
        Clicked = null;
    }

    protected virtual void OnMoved(float dx, float dy)
    {
    }

    protected virtual void OnSizeChanged()
    {
    }

    protected virtual void OnDispose()
    {
    }

    /// <summary>Draws the object with its top left at (<paramref name="x"/>, <paramref name="y"/>) in stage units.</summary>
    internal virtual void Draw(ICanvas canvas, float x, float y, float alpha)
    {
    }

    /// <summary>The object under a point given in this object's own units, or null.</summary>
    internal virtual UiObject? HitTest(float x, float y) =>
        Touchable && x >= 0 && y >= 0 && x < Width && y < Height ? this : null;

    /// <summary>Raised with this object as the sender when it is clicked: pressed and released with the pointer still on it.</summary>
    public event Action<UiObject>? Clicked;

    /// <summary>The list this object is a cell of, or null.</summary>
    internal ListView? ListOwner { get; set; }

    /// <summary>Whether a press on this object (or on a child that takes none itself) is this object's.</summary>
    internal virtual bool TakesPointer => Clicked is not null || ListOwner is not null;

    /// <summary>The stage's pointer events for the object that took the press; (x, y) in this object's own units.</summary>
    internal virtual void OnPointerDown(float x, float y)
    {
    }

    internal virtual void OnPointerMove(float x, float y)
    {
    }

    internal virtual void OnPointerUp(float x, float y)
    {
    }

    /// <summary>A click on this object: raises <see cref="Clicked"/>, then its list's item click. Overrides add to it.</summary>
    internal virtual void OnClick()
    {
        if (Clicked is { } clicked)
        {
            if (FindContext() is { } context) context.RunGuarded(clicked, this, this);
            else clicked(this);
        }
        ListOwner?.CellClicked(this);
    }

    /// <summary>A mouse wheel turn over this object; true when it scrolled, so its parents do not.</summary>
    internal virtual bool OnWheel(float delta) => false;

    /// <summary>Clicks the object as a tap would (for tests and for code that presses a button itself).</summary>
    public void PerformClick()
    {
        if (!IsDisposed) OnClick();
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
