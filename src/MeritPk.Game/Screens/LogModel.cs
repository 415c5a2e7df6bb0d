using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>An on-screen log for a package that has the text field "log"; lines logged before it exists wait in a buffer.</summary>
public class LogModel : PkView
{
    internal static string _txt = "";

    public TextField log = null!;

    public static LogModel? Instance { get; internal set; }

    public override void Init(Component main)
    {
        _mainView = main;
        log = Bind<TextField>(main, "log");
        log.Text = _txt;
    }

    [StartStep]
    private void ViewStart() => Instance = this;

    public static new void Log(string logtxt)
    {
        if (Instance is { _mainView: not null } view) view.log.Text += logtxt + "\n";
        else _txt += logtxt + "\n";
    }
}
