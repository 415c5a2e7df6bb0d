using MeritPk.Ui;

namespace MeritPk.Game.Shell;

/// <summary>A centred window of the login step whose content is a package item with a text "txt" linking the two documents.</summary>
public abstract class DocumentWindow(UiContext context, string itemName) : Window(context)
{
    public RichText? txt;

    protected override void OnInit()
    {
        ContentPane = Context.Packages.CreateObject(LoginMain.PackageName, itemName) as Component;
        Center();
    }

    protected override void OnShown()
    {
        txt = ContentPane?.GetChild<RichText>("txt");
        if (txt is not null) txt.LinkClicked += onLink;
    }

    public void onLink(string linkId) => DocumentLinks.Open(Context.Services, linkId);

    /// <summary>The button of that name in the content, with <paramref name="onClick"/> added to its clicks.</summary>
    protected Button? BindButton(string name, Action onClick)
    {
        Button? button = ContentPane?.GetChild<Button>(name);
        if (button is not null) button.Clicked += _ => onClick();
        return button;
    }
}
