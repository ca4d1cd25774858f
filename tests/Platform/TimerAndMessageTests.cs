/*
 * Checks the two ways of calling a component's method by its name: timers that fire after a delay
 * or at a period, and messages sent to the components of an object. The small component classes
 * note each call they get, so the tests can tell which method or overload ran and how often. Time
 * moves only through the host's frames, with a frameTime of 0.1 s in the timer tests, so the first
 * frame is t = 0 and frame n is t = n * 0.1.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class TimerAndMessageTests
{
    /// <summary>
    /// The methods differ in visibility, parameter type and overriding, and each string carries a
    /// prefix, so received shows which one a name was resolved to.
    /// </summary>
    private class Counter : Component
    {
        public int ticks;
        public readonly List<object?> received = new();
        private void tick() => ticks++;
        private void hidden(string text) => received.Add("private:" + text);
        public void shown(string text) => received.Add("public:" + text);
        public void shown(int number) => received.Add(number);
        protected virtual void polymorphic(string text) => received.Add("base:" + text);
    }

    /// <summary>
    /// Used as the message target so that hidden, a private method of the base class, must be found
    /// through a subclass. A plain reflection lookup on the derived type leaves inherited private
    /// methods out.
    /// </summary>
    private sealed class DerivedCounter : Counter
    {
        protected override void polymorphic(string text) => received.Add("derived:" + text);
    }

    private sealed class Other : Component
    {
        public string? got;
        /// <summary>
        /// Takes object, so it accepts both the text "b" and the number 7. Only the last value is
        /// kept, which is why the test expects "7".
        /// </summary>
        internal void shown(object o) => got = o.ToString();
    }

    [Fact]
    public void repeating_timer_first_fires_after_its_delay_and_then_every_period()
    {
        using var host = new HeadlessHost { frameTime = 0.1 };
        var c = host.engine.createObject("t").add<Counter>();
        c.scheduleRepeating("tick", 1f, 0.5f);
        var seen = new List<int>();
        // seen[n] is the count after frame n. Frame 25 is t = 2.5, so 26 passes are needed to
        // include the fourth call.
        for (int frame = 0; frame <= 25; frame++) { host.runFrame(); seen.Add(c.ticks); }
        // frames are 0.1 s apart: calls at t = 1.0, 1.5, 2.0, 2.5
        Assert.Equal(0, seen[9]);
        Assert.Equal(1, seen[10]);
        Assert.Equal(1, seen[14]);
        Assert.Equal(2, seen[15]);
        Assert.Equal(4, seen[25]);
    }

    [Fact]
    public void timers_are_cancelled_by_name_and_never_call_a_destroyed_component()
    {
        using var host = new HeadlessHost { frameTime = 0.1 };
        SceneObject obj = host.engine.createObject("t");
        var cancelled = obj.add<Counter>();
        var destroyed = host.engine.createObject("d").add<Counter>();
        cancelled.scheduleRepeating("tick", 0.1f, 0.1f);
        destroyed.scheduleOnce("tick", 0.5f);
        // A name that matches no method must not throw when it comes due, and must not stay in the
        // list: the pending count at the end is 0.
        destroyed.scheduleOnce("noSuchMethod", 0.1f);
        host.runFrames(3);
        // The three frames are t = 0, 0.1 and 0.2, and the timer fires in the last two.
        Assert.Equal(2, cancelled.ticks);
        cancelled.cancelScheduled("tick");
        Assert.False(cancelled.isScheduled("tick"));
        // Destroyed at t = 0.2 with its call due at 0.5 still waiting; the ten frames that follow
        // run past that time.
        host.engine.destroy(destroyed);
        host.runFrames(10);
        Assert.Equal(2, cancelled.ticks);
        Assert.Equal(0, destroyed.ticks);
        Assert.Equal(0, host.engine.timers.pendingCount);
    }

    [Fact]
    public void named_messages_reach_public_and_non_public_methods_on_every_component_that_accepts_the_argument()
    {
        using var host = new HeadlessHost();
        SceneObject obj = host.engine.createObject("m");
        var counter = obj.add<DerivedCounter>();
        var other = obj.add<Other>();

        obj.sendNamedMessage("hidden", "a");
        obj.sendNamedMessage("shown", "b");
        obj.sendNamedMessage("shown", 7);
        obj.sendNamedMessage("polymorphic", "c");
        obj.sendNamedMessage("noSuchMethod", "d");
        obj.sendNamedMessage("hidden", 42); // no overload takes an int: nothing happens

        Assert.Equal(new object?[] { "private:a", "public:b", 7, "derived:c" }, counter.received);
        Assert.Equal("7", other.got);
    }

    [Fact]
    public void a_name_called_again_reaches_a_component_added_since_and_skips_one_destroyed_since()
    {
        using var host = new HeadlessHost();
        SceneObject obj = host.engine.createObject("m");
        var first = obj.add<Counter>();
        obj.sendNamedMessage("shown", "a");
        // Added after the name has already been sent once. Receivers remembered from the first
        // send would miss this component, and after the destroy below they would still include the
        // first one.
        var second = obj.add<Counter>();
        obj.sendNamedMessage("shown", "b");
        host.engine.destroy(first);
        obj.sendNamedMessage("shown", "c");

        Assert.Equal(new object?[] { "public:a", "public:b" }, first.received);
        Assert.Equal(new object?[] { "public:b", "public:c" }, second.received);
    }
}
