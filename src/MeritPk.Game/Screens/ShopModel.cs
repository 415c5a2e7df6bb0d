using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// What the builder and prop shops share: a panel with a virtual list of offers that opens with "t0" and
/// closes with "t1", and an open flag. A closing shop stays visible until "t1" completes.
/// </summary>
public abstract class ShopModel : PkView
{
    protected Component _panel = null!;
    protected ListView _list = null!;
    public Transition t0 = null!;
    public Transition t1 = null!;
    public bool mOpen;

    /// <summary>Binds the panel, its list (virtual) and its transitions; hiding the panel is left to the caller.</summary>
    protected void BindPanel(Component main, string panelName, string listName)
    {
        _mainView = main;
        _panel = Bind<Component>(main, panelName);
        _list = Bind<ListView>(_panel, listName);
        _list.SetVirtual();
        t0 = BindTransition(_panel, "t0");
        t1 = BindTransition(_panel, "t1");
        _list.ItemRenderer = RenderListItem;
        _list.ItemClicked += onClickItem;
    }

    /// <summary>Opens a closed shop; in every case the shown cells are rendered again.</summary>
    public void Show()
    {
        if (_mainView is null) return;
        if (!t0.IsPlaying && !mOpen)
        {
            t0.Play();
            mOpen = true;
            _panel.Visible = true;
        }
        _list.RefreshVirtualList();
    }

    /// <summary>Closes an open shop; a closed or closing one is left alone.</summary>
    public void Hide()
    {
        if (_mainView is null || t1.IsPlaying || !mOpen) return;
        t1.Play(onComplete);
        mOpen = false;
    }

    public void onComplete() => _panel.Visible = false;

    public abstract void RenderListItem(int index, UiObject cell);

    public abstract void onClickItem(UiObject cell);

    /// <summary>Sets a text only when its value changed: the shops' texts are written every frame.</summary>
    protected static void SetNumberText(TextField field, string label, long value, ref long shown, ref bool written)
    {
        if (written && shown == value) return;
        field.Text = label + value;
        shown = value;
        written = true;
    }
}
