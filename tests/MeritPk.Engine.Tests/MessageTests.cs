/*
 * Checks how GameObject.SendMessage finds receivers by method name and argument. Small behaviours
 * share the name AndroidToPylo but differ in parameters, visibility and inheritance; those that
 * accept a message add it to _received, whose order shows who was called and when.
 */
namespace MeritPk.Engine.Tests;

public sealed class MessageTests
{
    private readonly HeadlessHost _host = TestHosts.Create();
    private readonly List<string> _received = [];

    private sealed class Bridge(List<string> received) : Behaviour
    {
        public void AndroidToPylo(string text) => received.Add($"bridge:{text}");
    }

    /// <summary>
    /// Private methods are receivers too, and the argument's type chooses between the overloads.
    /// </summary>
    private sealed class Overloaded(List<string> received) : Behaviour
    {
        private void AndroidToPylo(int code) => received.Add($"int:{code}");

        private void AndroidToPylo(string text) => received.Add($"string:{text}");
    }

    private sealed class Broken : Behaviour
    {
        public void AndroidToPylo(string text) => throw new InvalidOperationException($"cannot take {text}");
    }

    /// <summary>
    /// Throws so that a wrong call would leave a line in the log.
    /// </summary>
    private sealed class WithoutIt : Behaviour
    {
        public void AndroidToPylo() => throw new InvalidOperationException("a method without the argument is not a receiver");
    }

    private class Inherited(List<string> received) : Behaviour
    {
        protected void AndroidToPylo(string text) => received.Add($"inherited:{text}");
    }

    private sealed class Heir(List<string> received) : Inherited(received);

    [Fact]
    public void A_message_reaches_every_behaviour_of_the_object_with_a_method_of_that_name_taking_the_argument()
    {
        GameObject obj = _host.Scene.CreateObject("gameMain");
        // Broken is added first, so the entries of the others show that one failing receiver does
        // not stop the rest.
        obj.AddComponent(new Broken());
        obj.AddComponent(new Bridge(_received));
        obj.AddComponent(new WithoutIt());
        obj.AddComponent(new Overloaded(_received));
        obj.AddComponent(new Heir(_received));
        // Has a matching method but sits on another object, so it must add nothing.
        _host.Scene.CreateObject("other").AddComponent(new Bridge(_received));
        obj.Activate();

        obj.SendMessage("AndroidToPylo", "str------");

        Assert.Equal(["bridge:str------", "string:str------", "inherited:str------"], _received);
        Assert.Contains(_host.Log.Lines, line => line.StartsWith("Broken.AndroidToPylo failed: InvalidOperationException: cannot take str------"));
        Assert.DoesNotContain(_host.Log.Lines, line => line.Contains("not a receiver"));
    }

    [Fact]
    public void The_argument_picks_the_method_it_fits_and_a_message_no_method_takes_reaches_nobody()
    {
        GameObject obj = _host.Scene.CreateObject("o");
        obj.AddComponent(new Overloaded(_received));
        obj.AddComponent(new Bridge(_received));

        // The object is not activated here, yet messages arrive. 7 fits the int overload alone;
        // null fits string but not int, so it reaches both behaviours as empty text; 2.5 is not
        // converted to int and reaches neither. A message without a receiver is not logged.
        obj.SendMessage("AndroidToPylo", 7);
        obj.SendMessage("AndroidToPylo", null);
        obj.SendMessage("AndroidToPylo", 2.5);
        obj.SendMessage("NoSuchMethod", "x");

        Assert.Equal(["int:7", "string:", "bridge:"], _received);
        Assert.Empty(_host.Log.Lines);
    }
}
