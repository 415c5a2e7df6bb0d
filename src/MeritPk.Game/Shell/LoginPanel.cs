using MeritPk.Ui;

namespace MeritPk.Game.Shell;

/// <summary>The login window: its button hides it for good and runs the age check.</summary>
public class LoginPanel(UiContext context) : DocumentWindow(context, "Login")
{
    public Button? btnLogin;

    protected override void OnShown()
    {
        btnLogin = BindButton("btnLogin", onLogin);
        base.OnShown();
    }

    public void onLogin()
    {
        Hide();
        LoginMain.Instance?.AntiAddiction();
    }
}
