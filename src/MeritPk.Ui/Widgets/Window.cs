namespace MeritPk.Ui;

/// <summary>
/// A window on the stage. Its init step (<see cref="OnInit"/>) runs once, before it is first shown, and
/// usually sets <see cref="ContentPane"/>; its shown step (<see cref="OnShown"/>) runs after every show.
/// A child "closeButton" of the content is the close control: clicking it hides the window.
/// A hidden window is off the stage; nothing keeps it alive.
/// </summary>
public class Window : Component
{
    private Component? _content;
    private bool _initDone;

    public Window(UiContext context)
    {
        Context = context;
        Name = GetType().Name;
    }

    /// <summary>What the window shows; the window takes its size.</summary>
    public Component? ContentPane
    {
        get => _content;
        set
        {
            if (value == _content) return;
            if (_content is not null)
            {
                if (_content.GetChild("closeButton") is { } oldClose) oldClose.Clicked -= CloseClicked;
                RemoveChild(_content);
            }
            _content = value;
            if (value is null) return;
            value.SetPosition(0, 0);
            AddChildAt(value, 0);
            SetSize(value.Width, value.Height);
            if (value.GetChild("closeButton") is { } close) close.Clicked += CloseClicked;
        }
    }

    public bool IsShowing => Parent is StageRoot && Visible;

    /// <summary>Puts the window on top of the stage (running the init step first, the first time), then runs the shown step.</summary>
    public void Show()
    {
        if (IsDisposed) return;
        if (!_initDone)
        {
            _initDone = true;
            OnInit();
        }
        Visible = true;
        StageRoot root = Context.Stage.Root;
        root.AddChild(this);
        OnShown();
    }

    /// <summary>Takes the window off the stage; it may be shown again.</summary>
    public void Hide()
    {
        if (Parent is null) return;
        RemoveFromParent();
        OnHide();
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }

    private void CloseClicked(UiObject sender) => Hide();
}
