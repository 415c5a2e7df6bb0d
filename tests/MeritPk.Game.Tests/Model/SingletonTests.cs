/*
 * Checks the creation rules of Singleton through small private subclasses, each built for one
 * case: a slow start, a failing constructor, a public constructor, and disposal. Instance creates
 * the object on first read and calls OnSingletonInit before a reader gets it. The instance and the
 * counters are static and last for the whole test run, so each subclass serves a single test.
 */
using MeritPk.Game.Model.Config;

namespace MeritPk.Game.Tests.Model;

public class SingletonTests
{
    [Fact]
    public async Task Concurrent_first_readers_get_one_instance_that_has_been_told()
    {
        // Holds the eight readers back until Set, so that their first reads overlap as closely as
        // possible.
        using var go = new ManualResetEventSlim();
        Task<Slow>[] readers = [.. Enumerable.Range(0, 8).Select(_ => Task.Run(() => { go.Wait(); return Slow.Instance; }))];
        go.Set();
        Slow[] seen = await Task.WhenAll(readers);

        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.All(seen, s => Assert.True(s.Told));
        Assert.Equal(1, Slow.Made);
    }

    [Fact]
    public void A_failing_creation_reaches_the_reader_and_the_next_read_tries_again()
    {
        // Assert.Throws accepts only this exact type, so the constructor's own exception must
        // arrive and not a reflection wrapper around it.
        var error = Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        Assert.Equal("first try", error.Message);
        // The second read runs the constructor again, Tries becomes 2 and the object is kept.
        Assert.NotNull(FailsOnce.Instance);
        Assert.Equal(2, FailsOnce.Tries);
    }

    [Fact]
    public void A_type_without_a_hidden_parameterless_constructor_is_refused_by_name()
    {
        var error = Assert.Throws<InvalidOperationException>(() => PublicOnly.Instance);
        Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicOnly).FullName, error.Message);
    }

    [Fact]
    public void Dispose_forgets_the_instance()
    {
        Forgettable first = Forgettable.Instance;
        first.Dispose();
        Assert.NotSame(first, Forgettable.Instance);
    }

    private sealed class Slow : Singleton<Slow>
    {
        /// <summary>
        /// Counts constructor runs. It is raised with Interlocked so that the count would be right
        /// even if two threads built an instance at once.
        /// </summary>
        public static int Made;

        private Slow() => Interlocked.Increment(ref Made);

        public bool Told { get; private set; }

        public override void OnSingletonInit()
        {
            // Widens the window in which a second reader could see the instance before it is told.
            Thread.Sleep(20);
            Told = true;
        }
    }

    private sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Tries;

        private FailsOnce()
        {
            if (++Tries == 1) throw new InvalidOperationException("first try");
        }
    }

    /// <summary>
    /// Declares no constructor, so the language gives it a public one, which is the case Singleton
    /// refuses.
    /// </summary>
    private sealed class PublicOnly : Singleton<PublicOnly>
    {
    }

    private sealed class Forgettable : Singleton<Forgettable>
    {
        private Forgettable()
        {
        }
    }
}
