using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>
/// An object holding children, drawn in child order (the last on top, <see cref="UiObject.SortingOrder"/>
/// first), found by name. It may clip its children to its bounds and scroll them, and it holds the
/// controllers and transitions of its design. A class bound to a package item derives from it (or from
/// <see cref="Button"/>) and does its own binding in <see cref="OnConstruct"/>.
/// </summary>
public class Component : UiObject
{
    private readonly List<UiObject> _children = [];
    private readonly List<Controller> _controllers = [];
    private readonly List<Transition> _transitions = [];

    public IReadOnlyList<UiObject> Children => _children;

    public int NumChildren => _children.Count;

    public IReadOnlyList<Controller> Controllers => _controllers;

    public IReadOnlyList<Transition> Transitions => _transitions;

    /// <summary>Children are drawn only inside this object's bounds and hit only there.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>How far the children are moved up and left: a scroll position.</summary>
    public float ScrollX { get; protected set; }

    public float ScrollY { get; protected set; }

    /// <summary>The text of the child "title" (a label's or a button's text); "" when there is none.</summary>
    public string Text
    {
        get => GetChild("title") is TextField title ? title.Text : "";
        set
        {
            if (GetChild("title") is TextField title) title.Text = value;
        }
    }

    /// <summary>The URL of the child loader "icon" (a label's or a button's picture); "" when there is none.</summary>
    public string Icon
    {
        get => GetChild("icon") is Loader icon ? icon.Url : "";
        set
        {
            if (GetChild("icon") is Loader icon) icon.Url = value;
        }
    }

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

    public Controller? GetController(string name) => _controllers.Find(c => c.Name == name);

    public Transition? GetTransition(string name) => _transitions.Find(t => t.Name == name);

    /// <summary>Adds on top of the other children of its sorting order; a child of another component moves here.</summary>
    public T AddChild<T>(T child) where T : UiObject => AddChildAt(child, _children.Count);

    public T AddChildAt<T>(T child, int index) where T : UiObject
    {
        ArgumentNullException.ThrowIfNull(child);
        for (UiObject? o = this; o is not null; o = o.Parent)
            if (o == child) throw new ArgumentException($"{child} cannot hold itself", nameof(child));
        if (child.IsDisposed) throw new ObjectDisposedException(child.ToString());
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        SortChildren();
        return child;
    }

    public void RemoveChild(UiObject child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        ChildRemoved(child);
    }

    public void RemoveChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChild(_children[i]);
    }

    /// <summary>Moves a child to a place in the draw order (0 is the bottom), within its sorting order.</summary>
    public void SetChildIndex(UiObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}", nameof(child));
        _children.RemoveAt(old);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        SortChildren();
    }

    /// <summary>Runs once when the toolkit has built this object from its package item and its children exist.</summary>
    protected virtual void OnConstruct()
    {
    }

    internal void RunConstruct() => OnConstruct();

    internal void AddController(Controller controller) => _controllers.Add(controller);

    internal void AddTransition(Transition transition) => _transitions.Add(transition);

    internal virtual void ChildRemoved(UiObject child)
    {
    }

    // Stable insertion sort: equal orders keep their places, and a list already in order costs one pass.
    internal void SortChildren()
    {
        for (int i = 1; i < _children.Count; i++)
        {
            UiObject item = _children[i];
            int j = i - 1;
            while (j >= 0 && _children[j].SortingOrder > item.SortingOrder)
            {
                _children[j + 1] = _children[j];
                j--;
            }
            _children[j + 1] = item;
        }
    }

    protected override void OnDispose()
    {
        foreach (Transition transition in _transitions) transition.Stop(runCompletion: false);
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
    }

    internal override void Draw(ICanvas canvas, float x, float y, float alpha)
    {
        DrawSelf(canvas, x, y, alpha);
        if (ClipChildren) canvas.PushClip(new RectF(x, y, Width, Height));
        float childX = x - ScrollX, childY = y - ScrollY;
        foreach (UiObject child in _children)
        {
            if (!child.IsShown) continue;
            float childAlpha = alpha * child.EffectiveAlpha;
            if (childAlpha <= 0) continue;
            child.Draw(canvas, childX + child.X, childY + child.Y, childAlpha);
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
        if (!Touchable) return null;
        bool inside = x >= 0 && y >= 0 && x < Width && y < Height;
        if (ClipChildren && !inside) return null;
        float childX = x + ScrollX, childY = y + ScrollY;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            UiObject child = _children[i];
            if (!child.IsShown) continue;
            if (child.HitTest(childX - child.X, childY - child.Y) is { } hit) return hit;
        }
        return inside && TakesPointer ? this : null;
    }
}
