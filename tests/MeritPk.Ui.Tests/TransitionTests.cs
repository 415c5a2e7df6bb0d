/*
 * Checks when transitions start, end and report their end. Time moves only when a test advances
 * the fixture's manual clock, so the results don't depend on real time. Play puts the start values
 * in place at once, and later advances carry the steps forward. Running out and being played again
 * both run the completion callback, while disposing the owner drops it.
 */
namespace MeritPk.Ui.Tests;

public class TransitionTests
{
    [Fact]
    public void A_play_runs_on_the_scene_time_and_completes_once_after_its_length()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        Transition ttip = main.GetTransition("ttip")!;
        UiObject tip = main.GetChild("tip")!;
        int completions = 0;

        ttip.Play(() => completions++);
        Assert.True(ttip.IsPlaying);
        // The start values apply inside Play, before the clock has moved, so no frame can show the
        // tip in its old state.
        Assert.Equal(0, tip.Alpha);
        f.Host.Clock.Advance(0.5);
        Assert.Equal(1, tip.Alpha, 3);
        Assert.Equal(1150, tip.Y, 1);
        // This makes 1.4 seconds in all, still inside the play. The next advance reaches 1.6, so
        // the length lies between the two.
        f.Host.Clock.Advance(0.9);
        Assert.True(ttip.IsPlaying);
        Assert.Equal(0, completions);

        f.Host.Clock.Advance(0.2);
        Assert.False(ttip.IsPlaying);
        Assert.Equal(1, completions);
        Assert.False(tip.Visible);
        Assert.Equal(1100, tip.Y);

        // Time passing after the end must not run the completion a second time.
        f.Host.Clock.Advance(5);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Playing_a_running_transition_ends_it_and_runs_its_completion_before_the_new_play()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        Transition ttip = main.GetTransition("ttip")!;
        UiObject tip = main.GetChild("tip")!;
        var events = new List<string>();

        // The first play's completion sees its own end state: not playing, the tip hidden.
        ttip.Play(() => events.Add($"first done, playing {ttip.IsPlaying}, tip visible {tip.Visible}"));
        // One second is short of the full length, so the next Play interrupts a running
        // transition.
        f.Host.Clock.Advance(1);
        ttip.Play(() => events.Add("second done"));
        // The first completion has already run by now, inside the second Play call and before the
        // start values were applied again. That is why it saw a hidden tip and this line sees a
        // visible one.
        events.Add($"second playing {ttip.IsPlaying}, tip visible {tip.Visible}");

        // The second play runs its full length from its own start.
        f.Host.Clock.Advance(1.4);
        // It is 2.4 seconds since the first Play but 1.4 since the second. Still playing here
        // proves that the time was counted afresh.
        Assert.True(ttip.IsPlaying);
        f.Host.Clock.Advance(0.2);
        Assert.Equal(["first done, playing False, tip visible False", "second playing True, tip visible True", "second done"], events);
    }

    [Fact]
    public void A_completion_that_plays_again_starts_a_fresh_play_and_a_failing_one_is_logged()
    {
        using var f = new UiFixture();
        var figure = f.Show<Component>("Figure");
        Transition t0 = figure.GetTransition("t0")!;
        int plays = 0;

        void Again()
        {
            // The first two completions start another play from within the callback, and the third
            // throws, which ends the chain.
            if (++plays < 3) t0.Play(Again);
            else throw new InvalidOperationException("boom");
        }

        t0.Play(Again);
        f.Host.Clock.Advance(2.05);
        Assert.True(t0.IsPlaying);
        // This single advance spans the two remaining plays, so the one started in a callback has
        // to run and complete within it.
        f.Host.Clock.Advance(4.1);
        Assert.Equal(3, plays);
        Assert.False(t0.IsPlaying);
        // The exception does not escape from the clock's advance. It ends up in the host's log,
        // and the transition is left stopped.
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Steps_written_out_of_time_order_still_act_in_time_order()
    {
        using var f = new UiFixture();
        var owner = f.Stage.Root.AddChild(new Component());
        var hide = new TransitionStep(owner, TweenProperty.Visible, 0, 0, Start: 2, Duration: 0);
        var fadeOut = new TransitionStep(owner, TweenProperty.Alpha, 1, 0, Start: 1, Duration: 1);
        var fadeIn = new TransitionStep(owner, TweenProperty.Alpha, 0, 1, Start: 0, Duration: 0.5);
        var show = new TransitionStep(owner, TweenProperty.Visible, 0, 1, Start: 0, Duration: 0);
        // The list is nearly the reverse of the time order: hide at 2, fade out from 1 to 2, fade
        // in from 0 to 0.5, show at 0.
        var t = new Transition(owner, "t", [hide, fadeOut, fadeIn, show]);

        t.Play();
        f.Host.Clock.Advance(1.5);
        // At 1.5 seconds the fade out is halfway from 1 to 0, and the hide step at 2 has not acted
        // yet.
        Assert.Equal((true, 0.5f), (owner.Visible, owner.Alpha));
        f.Host.Clock.Advance(1);
        Assert.False(t.IsPlaying);
        Assert.Equal((false, 0f), (owner.Visible, owner.Alpha));

        // Ended early, it lands on the same end state.
        t.Play();
        t.Play();
        // The second Play first ends the running one, which hides the owner, and then applies the
        // start values, so it is visible again with alpha 0.
        Assert.Equal((true, 0f), (owner.Visible, owner.Alpha));
        t.Stop();
        // Stop jumps to the end values instead of freezing the owner where it was.
        Assert.Equal((false, 0f), (owner.Visible, owner.Alpha));
    }

    [Fact]
    public void Disposing_the_owner_stops_a_play_without_its_completion()
    {
        using var f = new UiFixture();
        var figure = f.Show<Component>("Figure");
        Transition t0 = figure.GetTransition("t0")!;
        bool completed = false;
        t0.Play(() => completed = true);
        // Disposal comes before the clock moves, so the play has no chance to complete first.
        figure.Dispose();
        f.Host.Clock.Advance(3);
        Assert.False(t0.IsPlaying);
        Assert.False(completed);
        Assert.Null(figure.Parent);
    }
}
