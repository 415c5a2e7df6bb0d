/*
 * Connects the consent buttons to their handlers when shown; the mark stored on agreeing is what
 * LoginMain compares at the next launch, so a player who has agreed once then starts at the login
 * window.
 */
using MeritPk.Ui;

namespace MeritPk.Game.Shell;

/// <summary>The consent window: agreeing stores the mark and shows the login window; refusing quits.</summary>
public class PolicyPanel(UiContext context) : DocumentWindow(context, "Policy")
{
    public Button? btnAgree;
    public Button? btnDisagree;

    protected override void OnShown()
    {
        btnAgree = BindButton("btnAgree", onAgree);
        btnDisagree = BindButton("btnDisagree", onDisagree);
        base.OnShown();
    }

    public void onAgree()
    {
        Context.Services.Settings.SetString(LoginMain.PolicySetting, LoginMain.PolicyAgreed);
        Hide();
        new LoginPanel(Context).Show();
    }

    public void onDisagree()
    {
        Context.Services.App.Quit();
        Context.Services.Log.Log("onDisagree");
    }
}
