/*
 * Turns the two teams' merit totals into shares of their sum and shows them ten times a second.
 * Init binds the six widgets; the repeating timer then reads the totals from the model's pkInfo
 * and writes all of them in one pass.
 */
using System.Globalization;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>Both teams' merit totals as numbers, balance bars and fill images, every 0.1 s.</summary>
public class ProgressModel : PkView
{
    public ProgressBar Team1progress = null!;
    public ProgressBar Team2progress = null!;
    public TextField Team1Merit = null!;
    public TextField Team2Merit = null!;
    public Image Team1Img = null!;
    public Image Team2Img = null!;

    public override void Init(Component main)
    {
        _mainView = main;
        Team1progress = Bind<ProgressBar>(main, "Team1progress");
        Team2progress = Bind<ProgressBar>(main, "Team2progress");
        Team1Merit = Bind<TextField>(main, "Team1Merit");
        Team2Merit = Bind<TextField>(main, "Team2Merit");
        Team1Img = Bind<Image>(main, "Team1Img");
        Team2Img = Bind<Image>(main, "Team2Img");
    }

    [StartStep]
    private void ViewStart() => InvokeRepeating(onInvoke, 0.1, 0.1);

    private void onInvoke()
    {
        if (ReadyModel is not { } model) return;
        long t1 = model.pkInfo.Team1MeritTotal;
        long t2 = model.pkInfo.Team2MeritTotal;
        // A total below 1 counts as 1, so the bars never divide by zero.
        float a = MathF.Max(t1, 1f);
        float b = MathF.Max(t2, 1f);
        // Each share is taken of the clamped sum, so the two sides add up to a whole: totals 300
        // and 100 give bars 75 and 25 and fills 0.75 and 0.25, while 0 and 0 give an even 50 and
        // 50.
        float c = a + b;
        Team1progress.Value = a / c * 100f;
        Team2progress.Value = b / c * 100f;
        Team1Img.FillAmount = a / c;
        Team2Img.FillAmount = b / c;
        // Written from the unclamped long, so a total of 0 reads 0 and large totals keep digits a
        // float would round.
        Team1Merit.Text = t1.ToString(CultureInfo.InvariantCulture);
        Team2Merit.Text = t2.ToString(CultureInfo.InvariantCulture);
    }
}
