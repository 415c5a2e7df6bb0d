/*
 * Checks the views that only display state: merit bars, match clock, own merit line, tip, winner
 * panel and log field. For the first three a test writes values straight into rig.Match or
 * rig.Player and lets a fraction of a second pass, so that the view reads them on its own. The tip
 * and the winner panel are called directly and are timed against the length of their transitions.
 * The log view has its own class, because it is added by hand and keeps static state.
 */
using MeritPk.Game.Model.Config;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public class StatusViewTests
{
    private static string Colored(string text) => Globalcfg.ColorTxt(text);

    /// <summary>
    /// The expected shares fit a rule in which each total counts as at least 1. Totals of 0 and 3
    /// give 1 / (1 + 3) = 0.25, totals of -40 and 1 give 1 / 2, and two zeros give an even split
    /// without dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 50f, 0.5f)]
    [InlineData(300L, 100L, 75f, 0.75f)]
    [InlineData(-40L, 1L, 50f, 0.5f)]
    [InlineData(0L, 3L, 25f, 0.25f)]
    public void The_bars_fills_and_totals_follow_the_team_totals(long team1, long team2, float bar1, float fill1)
    {
        using var rig = new ScreenRig(withPeer: false);
        (rig.Match.Team1MeritTotal, rig.Match.Team2MeritTotal) = (team1, team2);
        rig.Seconds(0.1);

        Assert.Equal(bar1, rig.Child<ProgressBar>("Team1progress").Value, 4);
        Assert.Equal(100 - bar1, rig.Child<ProgressBar>("Team2progress").Value, 4);
        Assert.Equal(fill1, rig.Child<Image>("Team1Img").FillAmount, 4);
        Assert.Equal(1 - fill1, rig.Child<Image>("Team2Img").FillAmount, 4);
        // The texts show the totals as they are, so -40 appears as -40 although the bar treats it
        // differently.
        Assert.Equal(team1.ToString(), rig.Child<TextField>("Team1Merit").Text);
        Assert.Equal(team2.ToString(), rig.Child<TextField>("Team2Merit").Text);
    }

    /// <summary>
    /// The clock counts down from 600 seconds: 55 leaves 545, shown as 9:5 because the seconds are
    /// not padded. From 600 on it stays at 0:0 and the countdown runs from 15, so 614 gives 1, and
    /// 620 gives 0 instead of a negative number. A time of -30 leaves 630 seconds, shown as 10:30.
    /// </summary>
    [Theory]
    [InlineData(0, "10:0", null)]
    [InlineData(55, "9:5", null)]
    [InlineData(599, "0:1", null)]
    [InlineData(600, "0:0", "15")]
    [InlineData(614, "0:0", "1")]
    [InlineData(620, "0:0", "0")]
    [InlineData(-30, "10:30", null)]
    public void The_clock_shows_the_remaining_time_and_between_matches_the_countdown(int timeSec, string remaining, string? countdown)
    {
        using var rig = new ScreenRig(withPeer: false);
        // Just past the model's one-second tick, so the clock does not move before the view reads it.
        rig.Seconds(1);
        rig.Match.TimeSec = timeSec;
        rig.Seconds(0.2);

        Assert.Equal(Colored("剩余时间" + remaining), rig.Child<TextField>("TimeSec").Text);
        TextField startTime = rig.Child<TextField>("startTime");
        Assert.Equal(countdown is not null, startTime.Visible);
        if (countdown is not null) Assert.Equal(Colored(countdown + "秒后开始"), startTime.Text);
    }

    [Fact]
    public void The_own_merit_line_names_merit_and_speed_inside_the_colour_markup()
    {
        using var rig = new ScreenRig(withPeer: false);
        (rig.Player.Merit, rig.Player.MeritSpeed) = (1234, 2);
        rig.Seconds(0.2);

        Assert.Equal(Colored("当前功德:1234     获得功德速度:2"), rig.Child<TextField>("MeMerit").Text);
    }

    [Fact]
    public void A_second_tip_replaces_the_first_at_once_and_shows_for_the_full_length()
    {
        using var rig = new ScreenRig(withPeer: false);
        Component tip = rig.Child<Component>("tip");
        // The waits are fractions of the transition's own length, so the test still holds when the
        // package changes its timing.
        double length = rig.Main.GetTransition("ttip")!.Length;
        Assert.False(tip.Visible);

        TipsModel.Instance!.Info("一");
        rig.Seconds(length / 2);
        TipsModel.Instance.Info("二");

        Assert.True(tip.Visible);
        Assert.Equal(Colored("二"), tip.Text);
        // This is 1.3 lengths after the first tip but only 0.8 after the second, so a visible tip
        // proves that the transition was restarted. The next wait brings the second tip to 1.1
        // lengths, past its end.
        rig.Seconds(length * 0.8);
        Assert.True(tip.Visible);
        rig.Seconds(length * 0.3);
        Assert.False(tip.Visible);
    }

    /// <summary>
    /// Team 0 shows the same picture as team 2, so only team 1 gets the first picture among these
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(1, "ui://Res/Buddha1")]
    [InlineData(2, "ui://Res/Buddha2")]
    [InlineData(0, "ui://Res/Buddha2")]
    public void The_winner_panel_shows_the_team_picture_for_the_length_of_its_transition(int team, string picture)
    {
        using var rig = new ScreenRig(withPeer: false);
        Component panel = rig.Child<Component>("winPanel");
        Assert.False(panel.Visible);

        rig.World.winModel!.Show(team);

        Assert.True(panel.Visible);
        Component head = rig.Child<Component>(panel, "head");
        Assert.Equal(picture, head.Icon);
        // The icon address alone does not prove that the picture exists in the package; a loaded
        // picture does.
        Assert.NotNull(rig.Child<Loader>(head, "icon").Picture);
        rig.Seconds(rig.Main.GetTransition("twin")!.Length + 0.1);
        Assert.False(panel.Visible);
    }
}

/// <summary>
/// Covers the log view, whose static Log method can be called before an instance exists.
/// </summary>
[Collection(ModelStatics.Name)]
public class LogViewTests
{
    [Fact]
    public void Lines_logged_before_the_view_wait_in_the_buffer_and_later_ones_go_to_the_field()
    {
        using var rig = new ScreenRig(withPeer: false);
        // The buffer is static and may already hold lines logged while the rig was built, so it is
        // emptied first.
        LogModel._txt = "";
        var screen = new Component();
        TextField field = screen.AddChild(new TextField { Name = "log" });
        // The static instance and buffer are reset in the finally block even when an assertion
        // fails; otherwise later tests would log into this test's field.
        try
        {
            LogModel.Log("一");
            LogModel view = rig.World.GameObject.AddComponent<LogModel>();
            view.Init(screen);
            // Init itself moves the buffered line into the field, before a frame has run.
            Assert.Equal("一\n", field.Text);
            rig.Frame();

            LogModel.Log("二");
            Assert.Equal("一\n二\n", field.Text);
        }
        finally
        {
            (LogModel.Instance, LogModel._txt) = (null, "");
        }
    }
}
