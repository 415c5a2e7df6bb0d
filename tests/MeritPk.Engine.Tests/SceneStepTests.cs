/*
 * Pins down when the scene runs the methods marked as create, start, frame and quit steps. Tests
 * put behaviours on objects of a headless host, move its clock by hand and compare a journal that
 * the behaviours write to. Create steps run inside Activate, or inside AddComponent if the object
 * is already active; start steps wait for the next frame and come before the frame steps of that
 * frame; quit steps run on Scene.Quit. Further tests cover errors thrown in a step, how step
 * methods are found on a class and its bases, which ones are refused, and looking up behaviours
 * and objects.
 */
namespace MeritPk.Engine.Tests;

public sealed class SceneStepTests
{
    private readonly HeadlessHost _host = TestHosts.Create();
    private readonly List<string> _journal = [];

    [Fact]
    public void Steps_run_from_activation_to_quit_in_the_order_behaviours_were_added()
    {
        GameObject obj = _host.Scene.CreateObject("gameMain");
        obj.AddComponent(new Recorder(_journal, "a"));
        obj.AddComponent(new Recorder(_journal, "b"));

        _host.Clock.Frames(2);
        // Frames that pass before activation leave no trace, not even a create step.
        Assert.Empty(_journal);

        obj.Activate();
        Assert.Equal(["a.create", "b.create"], _journal);

        _host.Clock.Frames(1);
        // The frame goes through the behaviours twice: both start steps come before the first
        // frame step, so a frame step may rely on its neighbours having started.
        Assert.Equal(["a.create", "b.create", "a.start", "b.start", "a.frame", "b.frame"], _journal);

        _journal.Clear();
        // Activating an active object does nothing: neither create nor start appears again in the
        // journal.
        obj.Activate();
        _host.Clock.Frames(1);
        Assert.Equal(["a.frame", "b.frame"], _journal);

        _journal.Clear();
        _host.Scene.Quit();
        // The second Quit must find nothing left to do, or the quit steps would be journalled
        // twice.
        _host.Scene.Quit();
        Assert.Equal(["a.quit", "b.quit"], _journal);
    }

    [Fact]
    public void Objects_come_alive_only_when_activated_and_in_the_order_of_activation()
    {
        GameObject first = _host.Scene.CreateObject("UIPanel");
        GameObject second = _host.Scene.CreateObject("knok");
        first.AddComponent(new Recorder(_journal, "ui"));
        second.AddComponent(new Recorder(_journal, "knok"));

        second.Activate();
        _host.Clock.Frames(1);
        first.Activate();
        _host.Clock.Frames(1);

        // Order follows activation, not creation, so knok leads although it was created second. In
        // the second frame ui.start comes before knok.frame, which shows that pending start steps
        // of the whole scene run before any frame step.
        Assert.Equal(["knok.create", "knok.start", "knok.frame", "ui.create", "ui.start", "knok.frame", "ui.frame"], _journal);
    }

    private sealed class Spawner(List<string> journal) : Recorder(journal, "root")
    {
        /// <summary>
        /// This start step takes the place of the one Recorder declares, though that one is private
        /// and has another name: the journal below holds no "root.start". A derived class thus
        /// replaces its base's method for the same step.
        /// </summary>
        [StartStep]
        private void AddViews() => AddComponent(new Recorder(Journal, "view"));
    }

    [Fact]
    public void A_behaviour_added_at_run_time_is_created_at_once_and_starts_on_the_next_frame()
    {
        GameObject obj = _host.Scene.CreateObject("UIPanel");
        obj.AddComponent(new Spawner(_journal));
        obj.Activate();
        _journal.Clear();

        _host.Clock.Frames(1);
        // The view is created inside root's start step, during the frame, but must not start or
        // get a frame step until the next one. Otherwise "view.start" or "view.frame" would show
        // up here.
        Assert.Equal(["view.create", "root.frame"], _journal);

        _journal.Clear();
        _host.Clock.Frames(1);
        Assert.Equal(["view.start", "root.frame", "view.frame"], _journal);
    }

    [Fact]
    public void A_behaviour_added_between_frames_to_an_active_object_starts_in_the_next_frame()
    {
        GameObject obj = _host.Scene.CreateObject("o");
        obj.Activate();
        _host.Clock.Frames(3);

        obj.AddComponent(new Recorder(_journal, "late"));
        // On an active object the create step runs within AddComponent itself, before any further
        // frame.
        Assert.Equal(["late.create"], _journal);
        _host.Clock.Frames(1);
        Assert.Equal(["late.create", "late.start", "late.frame"], _journal);
    }

    /// <summary>Throws in the step it is told to, after noting that the step began.</summary>
    private sealed class Faulty(List<string> journal, string failIn) : Behaviour
    {
        [CreateStep] private void Made() => Run("create");

        [StartStep] private void Begin()
        {
            // The timer is set before Run can throw, so it exists even when the start step fails;
            // the count of two timer runs in the test below depends on this order.
            InvokeRepeating(() => Run("timer"), 0.1, 0.1);
            Run("start");
        }

        [FrameStep] private void Frame() => Run("frame");

        [QuitStep] private void Leave() => Run("quit");

        private void Run(string step)
        {
            // The throw comes before the journal entry, so a failing step leaves no "faulty" line
            // and the test can assert its absence.
            if (step == failIn) throw new InvalidOperationException($"broken {step}");
            journal.Add($"faulty.{step}");
        }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("timer")]
    [InlineData("quit")]
    public void An_error_escaping_a_step_is_logged_and_ends_only_that_step(string failIn)
    {
        GameObject obj = _host.Scene.CreateObject("o");
        obj.AddComponent(new Recorder(_journal, "before"));
        obj.AddComponent(new Faulty(_journal, failIn));
        obj.AddComponent(new Recorder(_journal, "after"));

        obj.Activate();
        // The start step runs in the first frame, at about 0.017 seconds. The timer is then due
        // near 0.117 and 0.217, both within 0.25, while a third run near 0.317 is not: hence the
        // count of two below.
        _host.Clock.Advance(0.25);
        _host.Scene.Quit();

        string[] steps = ["create", "start", "frame", "quit"];
        foreach (string step in steps)
        {
            // The faulty behaviour sits between two sound ones. The one after it shows that the
            // loop over behaviours goes on past the error, and the one before it that nothing is
            // undone.
            Assert.Contains($"before.{step}", _journal);
            Assert.Contains($"after.{step}", _journal);
            if (step != failIn) Assert.Contains($"faulty.{step}", _journal);
        }
        Assert.DoesNotContain($"faulty.{failIn}", _journal);
        // A failing frame or timer fails again each time, and keeps being run.
        Assert.Equal(failIn == "timer" ? 0 : 2, _journal.Count(e => e == "faulty.timer"));
        // A frame step fails once per frame, so the neighbour's frame count gives the number to
        // expect. The timer fails on both of its runs; create, start and quit run once and fail
        // once.
        int expectedFailures = failIn switch { "frame" => _journal.Count(e => e == "before.frame"), "timer" => 2, _ => 1 };
        string[] failures = [.. _host.Log.Lines.Where(l => l.Contains($"InvalidOperationException: broken {failIn}"))];
        Assert.Equal(expectedFailures, failures.Length);
    }

    [Fact]
    public void The_log_line_of_a_failing_step_names_the_behaviour_and_its_method()
    {
        GameObject obj = _host.Scene.CreateObject("o");
        obj.AddComponent(new Faulty(_journal, "start"));
        obj.Activate();
        _host.Clock.Frames(1);

        string line = Assert.Single(_host.Log.Lines);
        // The line names the class and the method that carries the attribute, Begin, and not the
        // kind of step.
        Assert.StartsWith("Faulty.Begin failed: InvalidOperationException: broken start", line);
        // What follows the first line break must name the class again, as a stack trace does.
        // Without a line break IndexOf gives -1 and the slice throws, so a one-line entry fails
        // the test too.
        Assert.Contains(nameof(Faulty), line[line.IndexOf('\n')..]);
    }

    private class BaseView : Behaviour
    {
        public List<string> Calls { get; } = [];

        [StartStep] protected virtual void Begin() => Calls.Add("base.start");

        /// <summary>
        /// Private and declared on the base: a lookup on DerivedView that asks for its own and
        /// inherited methods in one go would miss it, since reflection leaves out private methods
        /// of base classes.
        /// </summary>
        [FrameStep] private void Tick() => Calls.Add("base.frame");
    }

    private sealed class DerivedView : BaseView
    {
        /// <summary>
        /// The override carries no attribute of its own. It is run because the method it overrides
        /// is marked, and just once, not once for each class that declares it.
        /// </summary>
        protected override void Begin() => Calls.Add("derived.start");

        [QuitStep] private void Done() => Calls.Add("derived.quit");
    }

    [Fact]
    public void Step_methods_are_found_on_base_classes_and_an_override_runs_once_in_place_of_its_base()
    {
        GameObject obj = _host.Scene.CreateObject("o");
        var view = obj.AddComponent<DerivedView>();
        obj.Activate();
        _host.Clock.Frames(1);
        _host.Scene.Quit();

        Assert.Equal(["derived.start", "base.frame", "derived.quit"], view.Calls);
    }

    private sealed class StepWithArgument : Behaviour
    {
        [StartStep] private void Begin(int frames) => _ = frames;
    }

    private sealed class StaticStep : Behaviour
    {
        [FrameStep] private static void Tick() { }
    }

    private sealed class StepWithResult : Behaviour
    {
        [QuitStep] private bool Done() => true;
    }

    private sealed class TwoFrameSteps : Behaviour
    {
        /// <summary>
        /// Two methods for the same step in one class leave open which should run, so the class is
        /// refused; compare Spawner, where the second one sits in a derived class and wins.
        /// </summary>
        [FrameStep] private void FrameUpdate() { }

        [FrameStep] private void Update() { }
    }

    [Theory]
    [InlineData(typeof(TwoFrameSteps))]
    [InlineData(typeof(StepWithArgument))]
    [InlineData(typeof(StaticStep))]
    [InlineData(typeof(StepWithResult))]
    public void A_step_method_the_engine_cannot_run_is_refused_when_the_behaviour_is_added(Type behaviourType)
    {
        GameObject obj = _host.Scene.CreateObject("o");
        var behaviour = (Behaviour)Activator.CreateInstance(behaviourType)!;
        // The variable has the type Behaviour, so the step methods must be looked up on the
        // runtime type. The refusal comes at AddComponent, long before a frame would call the
        // method.
        var error = Assert.Throws<InvalidOperationException>(() => obj.AddComponent(behaviour));
        Assert.Contains(behaviourType.Name, error.Message);
    }

    [Fact]
    public void A_behaviour_sits_on_one_object_only()
    {
        var recorder = new Recorder(_journal, "r");
        _host.Scene.CreateObject("a").AddComponent(recorder);
        Assert.Throws<InvalidOperationException>(() => _host.Scene.CreateObject("b").AddComponent(recorder));
    }

    [Fact]
    public void Behaviours_are_found_on_their_object_by_type()
    {
        GameObject obj = _host.Scene.CreateObject("gameMain");
        var recorder = obj.AddComponent(new Recorder(_journal, "r"));
        var derived = obj.AddComponent<DerivedView>();

        Assert.Same(recorder, obj.GetComponent<Recorder>());
        // The search starts from a sibling behaviour and asks for a base class, so it must cover
        // the whole object and accept derived types.
        Assert.Same(derived, recorder.GetComponent<BaseView>());
        Assert.Null(obj.GetComponent<Audio.AudioSource>());
        Assert.Same(obj, _host.Scene.Find("gameMain"));
        Assert.Null(_host.Scene.Find("missing"));
    }
}
