using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>The root component: the stage's view, 1080 × 1920 design units.</summary>
public sealed class StageRoot : Component
{
    internal StageRoot() => SetSize(Stage.DesignWidth, Stage.DesignHeight);
}

/// <summary>
/// The root view and the way input comes in. The host maps window pixels to design units with
/// <see cref="ViewFit"/> and calls the pointer methods with design coordinates; keyboard text and
/// editing keys go to the focused text input.
/// Hit testing walks children in reverse draw order and skips hidden and untouchable objects; the object
/// that takes a press is the hit object or its nearest parent that takes pointer input. A click is a
/// press and a release on the same object with the pointer still over it.
/// </summary>
public sealed class Stage
{
    public const float DesignWidth = 1080;
    public const float DesignHeight = 1920;

    /// <summary>How far (design units) a press moves along a list before it drags the list instead of clicking.</summary>
    public const float DragThreshold = 12;

    private UiObject? _pressed;
    private IKeyboardTarget? _focus;
    private ListView? _dragList;
    private bool _dragging;
    private float _downX, _downY, _lastX, _lastY;

    internal Stage(UiContext context)
    {
        Root = new StageRoot { Name = "root", Context = context };
    }

    /// <summary>Where screens and windows are added.</summary>
    public StageRoot Root { get; }

    public float Width => Root.Width;

    public float Height => Root.Height;

    /// <summary>The object holding the current press, or null.</summary>
    public UiObject? Pressed => _pressed;

    /// <summary>The text input that takes keyboard text, or null.</summary>
    public UiObject? Focus
    {
        get => _focus as UiObject;
        set
        {
            IKeyboardTarget? target = value as IKeyboardTarget;
            if (target == _focus) return;
            IKeyboardTarget? old = _focus;
            _focus = target;
            old?.FocusChanged(false);
            target?.FocusChanged(true);
        }
    }

    /// <summary>The topmost visible, touchable object under a point in design units, or null.</summary>
    public UiObject? HitTest(float x, float y) => Root.HitTest(x - Root.X, y - Root.Y);

    /// <summary>The object that takes a press at a point: the hit object or its nearest parent that takes pointer input.</summary>
    public UiObject? PointerTargetAt(float x, float y)
    {
        for (UiObject? o = HitTest(x, y); o is not null; o = o.Parent)
            if (o.TakesPointer) return o;
        return null;
    }

    public void PointerDown(float x, float y)
    {
        _dragList = null;
        for (UiObject? o = HitTest(x, y); o is not null && _dragList is null; o = o.Parent)
            if (o is ListView { CanScroll: true } list) _dragList = list;
        _dragging = false;
        (_downX, _downY, _lastX, _lastY) = (x, y, x, y);
        _pressed = PointerTargetAt(x, y);
        Focus = _pressed as IKeyboardTarget as UiObject;
        if (_pressed is null) return;
        (float lx, float ly) = _pressed.StageToLocal(x, y);
        _pressed.OnPointerDown(lx, ly);
    }

    public void PointerMove(float x, float y)
    {
        if (_dragList is { } list && !list.IsDisposed)
        {
            bool horizontal = list.Layout == ListLayout.Row;
            if (!_dragging && MathF.Abs(horizontal ? x - _downX : y - _downY) >= DragThreshold)
            {
                // The press turns into a drag of the list: it will click nothing.
                _dragging = true;
                if (_pressed is { } cancelled)
                {
                    (float cx, float cy) = cancelled.StageToLocal(x, y);
                    cancelled.OnPointerUp(cx, cy);
                }
                _pressed = null;
                // The content follows the pointer from where it went down.
                (_lastX, _lastY) = (_downX, _downY);
            }
            if (_dragging) list.ScrollTo(list.ScrollPosition - (horizontal ? x - _lastX : y - _lastY));
            (_lastX, _lastY) = (x, y);
        }
        if (_pressed is null) return;
        (float lx, float ly) = _pressed.StageToLocal(x, y);
        _pressed.OnPointerMove(lx, ly);
    }

    public void PointerUp(float x, float y)
    {
        UiObject? pressed = _pressed;
        _pressed = null;
        _dragList = null;
        _dragging = false;
        if (pressed is null || pressed.IsDisposed) return;
        (float lx, float ly) = pressed.StageToLocal(x, y);
        pressed.OnPointerUp(lx, ly);
        if (PointerTargetAt(x, y) == pressed && pressed.OnStage) pressed.OnClick();
    }

    /// <summary>Cancels the current press so its release clicks nothing (a list that starts to scroll under it).</summary>
    public void CancelPress() => _pressed = null;

    /// <summary>A mouse wheel turn at a point; positive scrolls the content up (towards its end).</summary>
    public void Wheel(float x, float y, float delta)
    {
        for (UiObject? o = HitTest(x, y); o is not null; o = o.Parent)
            if (o.OnWheel(delta)) return;
    }

    /// <summary>Text the keyboard or an input method committed; goes to the focused text input.</summary>
    public void CommitText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _focus?.CommitText(text);
    }

    public void PressKey(EditKey key) => _focus?.PressKey(key);

    /// <summary>Text from the clipboard; the focused input takes it as typed text.</summary>
    public void Paste(string text) => CommitText(text);

    public void Draw(ICanvas canvas)
    {
        if (Root.Visible) Root.Draw(canvas, Root.X, Root.Y, Root.Alpha);
    }
}
