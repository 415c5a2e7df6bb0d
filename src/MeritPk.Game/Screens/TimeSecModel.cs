/*
 * Derives the clock texts from the model's TimeSec, which counts up, and shows them with the
 * player's merit five times a second. Nothing is counted here, so a late or skipped tick causes no
 * drift.
 */
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>The remaining match time, the countdown to the next match, and the player's merit line, every 0.2 s.</summary>
public class TimeSecModel : PkView
{
    public TextField mTimeSec = null!;
    public TextField startTime = null!;
    public TextField MeMerit = null!;

    public override void Init(Component main)
    {
        _mainView = main;
        mTimeSec = Bind<TextField>(main, "TimeSec");
        startTime = Bind<TextField>(main, "startTime");
        MeMerit = Bind<TextField>(main, "MeMerit");
    }

    [StartStep]
    private void ViewStart() => InvokeRepeating(onInvoke, 0.2, 0.2);

    private void onInvoke()
    {
        if (ReadyModel is not { } model) return;
        int t = model.pkInfo.TimeSec;
        // From MatchSeconds on, the wait until NextMatchSecond is shown, held at 0 once that is
        // passed; before it the field is hidden.
        if (t >= PkModel.MatchSeconds)
        {
            startTime.Visible = true;
            startTime.Text = Globalcfg.ColorTxt(Math.Max(0, PkModel.NextMatchSecond - t) + "秒后开始");
        }
        else
        {
            startTime.Visible = false;
        }
        // Held at 0 after the match. Seconds are not padded: 125 left gives 2:5.
        int r = Math.Max(0, PkModel.MatchSeconds - t);
        setTxt("剩余时间" + r / 60 + ":" + r % 60);
        PlayerInfo player = model.playerInfo;
        MeMerit.Text = Globalcfg.ColorTxt("当前功德:" + player.Merit + "     获得功德速度:" + player.MeritSpeed);
    }

    private void setTxt(string txt) => mTimeSec.Text = Globalcfg.ColorTxt(txt);
}
