/*
 * Checks the order in which the engine calls a component's hooks, and what becomes of a frame when
 * a hook throws. Recorder components append "tag.hook" strings to one list per test; the test
 * steps frames by hand and compares that list, so order, repetition and absence of calls are
 * checked together. HeadlessHost lets an exception from a hook reach the test, whereas a
 * GameEngine run directly logs it and carries on, which is why the logging test builds its own
 * engine.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>
    /// Set calls in the object initializer: onCreated and onActivated already write to it while the
    /// component is being added.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> calls = null!;
        public string tag = "";
        /// <summary>
        /// Runs after "first" is noted, so the hooks of a component it adds are listed behind it.
        /// </summary>
        public Action? onFirst;
        private void note(string hook) => calls.Add($"{tag}.{hook}");
        protected override void onCreated() => note("created");
        protected override void onActivated() => note("activated");
        protected override void onDeactivated() => note("deactivated");
        protected override void onFirstFrame() { note("first"); onFirst?.Invoke(); }
        protected override void onEachFrame() => note("each");
        protected override void onAfterFrame() => note("after");
        protected override void onPhysicsStep() => note("physics");
        protected override void onDestroyed() => note("destroyed");
        protected override void onAppQuit() => note("quit");
        /// <summary>
        /// Reached through the string given to scheduleOnce, so a rename has to change both.
        /// </summary>
        private void timed() => note("timer");
    }

    [Fact]
    public void hooks_run_in_the_documented_order_and_new_components_join_the_next_frame()
    {
        using var host = new HeadlessHost { frameTime = 0.02 };
        var calls = new List<string>();
        SceneObject obj = host.engine.createObject("a");
        Recorder late = null!;
        var a = obj.add(new Recorder { calls = calls, tag = "a" });
        a.onFirst = () => late = obj.add(new Recorder { calls = calls, tag = "b" });
        a.scheduleOnce("timed", 0.01f);

        host.runFrame(); // frame at t=0: no physics step owed yet
        host.runFrame(); // t=0.02: one physics step, the timer is due
        // The first row comes from adding a, the second from frame one: b is created and activated
        // inside a's first frame but gets no "each" or "after" there. In frame two b.first
        // precedes the physics step, and the 0.01 s timer, not due at t=0, fires at 0.02 between
        // the "each" and "after" hooks.
        Assert.Equal(new[]
        {
            "a.created", "a.activated",
            "a.first", "b.created", "b.activated", "a.each", "a.after",
            "b.first", "a.physics", "b.physics", "a.each", "b.each", "a.timer", "a.after", "b.after",
        }, calls);

        calls.Clear();
        host.engine.destroy(obj);
        host.runFrame();
        host.engine.runQuitHooks();
        // Each component is deactivated and destroyed before the next one's turn. No "quit"
        // follows, because destroyed components get no quit hook.
        Assert.Equal(new[] { "a.deactivated", "a.destroyed", "b.deactivated", "b.destroyed" }, calls);
    }

    [Fact]
    public void deactivating_a_parent_stops_the_frames_of_its_children_until_it_is_active_again()
    {
        // Three frames of 1 ms owe no physics step, so none appears in the expected list.
        using var host = new HeadlessHost { frameTime = 0.001 };
        var calls = new List<string>();
        SceneObject parent = host.engine.createObject("parent");
        SceneObject child = host.engine.createObject("child", parent);
        child.add(new Recorder { calls = calls, tag = "c" });
        host.runFrame();
        parent.setActive(false);
        host.runFrame();
        parent.setActive(true);
        host.runFrame();
        // The middle frame adds nothing beyond c.deactivated, and reactivation brings no second
        // c.first.
        Assert.Equal(new[] { "c.created", "c.activated", "c.first", "c.each", "c.after", "c.deactivated", "c.activated", "c.each", "c.after" }, calls);
    }

    [Fact]
    public void a_component_that_starts_inactive_has_its_first_frame_in_the_first_frame_it_is_active_however_late()
    {
        using var host = new HeadlessHost { frameTime = 0.001 };
        var calls = new List<string>();
        SceneObject parent = host.engine.createObject("parent");
        parent.setActive(false);
        host.engine.createObject("child", parent).add(new Recorder { calls = calls, tag = "c" });
        host.engine.createObject("other").add(new Recorder { calls = calls, tag = "o" });
        host.runFrames(3); // frames in which nothing is added: the scene's lists are not made again
        Assert.DoesNotContain("c.first", calls);
        calls.Clear();
        parent.setActive(true);
        host.runFrames(2);
        // Although c starts three frames later than o, it still runs ahead of it, in creation
        // order.
        Assert.Equal(new[] { "c.activated", "c.first", "c.each", "o.each", "c.after", "o.after", "c.each", "o.each", "c.after", "o.after" }, calls);
    }

    [Fact]
    public void quit_hooks_run_once_for_live_components()
    {
        var calls = new List<string>();
        // Not a using declaration, since Dispose itself is what runs the quit hooks; the explicit
        // call afterwards must add no second "q.quit".
        var host = new HeadlessHost();
        host.engine.createObject("q").add(new Recorder { calls = calls, tag = "q" });
        host.Dispose();
        host.engine.runQuitHooks();
        Assert.Single(calls, "q.quit");
    }
}

public class FrameFailureTests
{
    private sealed class Faulty : Component
    {
        public int frames;
        /// <summary>
        /// Counts before throwing, so frames shows how often the hook was entered.
        /// </summary>
        protected override void onEachFrame() { frames++; throw new InvalidOperationException("broken"); }
    }

    private sealed class Counter : Component
    {
        public int frames;
        protected override void onEachFrame() => frames++;
    }

    [Fact]
    public void a_failing_frame_hook_is_logged_once_and_the_frame_goes_on_outside_the_tests()
    {
        var lines = new List<string>();
        using (Log.capture(lines.Add))
        {
            var engine = new GameEngine(new ManualClock());
            SceneObject obj = engine.createObject("Thing");
            var faulty = obj.add(new Faulty());
            var after = engine.createObject("Other").add(new Counter());
            for (int i = 0; i < 3; i++) engine.runFrame();
            // Faulty is called again in every frame despite failing, and Counter, created after
            // it, misses none.
            Assert.Equal((3, 3), (faulty.frames, after.frames));
            Assert.Single(lines, l => l.Contains("onEachFrame of Faulty on 'Thing' failed") && l.Contains("broken"));
        }
    }

    [Fact]
    public void the_headless_host_lets_every_failure_through()
    {
        using var host = new HeadlessHost();
        host.engine.createObject("Thing").add(new Faulty());
        Assert.Throws<InvalidOperationException>(() => host.runFrame());
    }
}
