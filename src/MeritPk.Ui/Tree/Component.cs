using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>
/// An object holding children, drawn in child order (the last on top), found by name. It may clip its
/// children to its own bounds and scroll them.
/// </summary>
public class Component : UiObject
{
    private readonly List<UiObject> _children = [];

    public IReadOnlyList<UiObject> Children => _children;

    public int NumChildren => _children.Count;

    /// <summary>Children are drawn only inside this object's bounds and hit only there.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>How far the children are moved up and left: a scroll position.</summary>
    public float ScrollX { get; set; }

    public float ScrollY { get; set; }

    /// <summary>The first child with this name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (UiObject child in _children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>The first child with this name as a <typeparamref name="T"/>, or null when there is none or it is another kind.</summary>
    public T? GetChild<T>(string name) where T : UiObject => GetChild(name) as T;

    public UiObject GetChildAt(int index) => _children[index];

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    /// <summary>Adds on top of the other children; a child of another component moves here.</summary>
    public T AddChild<T>(T child) where T : UiObject => AddChildAt(child, _children.Count);

    public T AddChildAt<T>(T child, int index) where T : UiObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new ArgumentException("a component cannot hold itself", nameof(child));
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        return child;
    }

    public void RemoveChild(UiObject child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
    }

    public void RemoveChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChild(_children[i]);
    }

    /// <summary>Moves a child to a place in the draw order (0 is the bottom).</summary>
    public void SetChildIndex(UiObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}", nameof(child));
        _children.RemoveAt(old);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    protected override void OnDispose()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
    }

    internal override void Draw(ICanvas canvas, float x, float y, float alpha)
    {
        DrawSelf(canvas, x, y, alpha);
        if (ClipChildren) canvas.PushClip(new RectF(x, y, Width, Height));
        float childX = x - ScrollX, childY = y - ScrollY;
        foreach (UiObject child in _children)
        {
            if (!child.Visible || child.Alpha <= 0) continue;
            child.Draw(canvas, childX + child.X, childY + child.Y, alpha * child.Alpha);
        }
        if (ClipChildren) canvas.PopClip();
    }

    /// <summary>What the component itself draws below its children.</summary>
    internal virtual void DrawSelf(ICanvas canvas, float x, float y, float alpha)
    {
    }

    // Children in reverse draw order: the top one under the point wins.
    internal override UiObject? HitTest(float x, float y)
    {
        if (!Visible || !Touchable) return null;
        bool inside = x >= 0 && y >= 0 && x < Width && y < Height;
        if (ClipChildren && !inside) return null;
        float childX = x + ScrollX, childY = y + ScrollY;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            UiObject child = _children[i];
            if (child.HitTest(childX - child.X, childY - child.Y) is { } hit) return hit;
        }
        return inside && TakesPointer ? this : null;
    }
}
