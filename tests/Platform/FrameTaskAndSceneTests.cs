/*
 * Checks three parts of the engine: frame tasks that wait for physics steps, scene loading, and
 * templates that build object trees. The task tests use frames of 0.02 s, so that each frame after
 * the first brings one physics step. The scene tests register builder functions by name and then
 * look objects up to see what a load removed, kept or made.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class FrameTaskAndSceneTests
{
    private sealed class Fader : Component
    {
        public readonly List<int> stepsSeen = new();
        public FrameTask? task;
        /// <summary>
        /// The body runs at once up to its first wait, so the first entry is there before any frame
        /// runs. Three waits follow, one after each entry, so the task needs one more step after
        /// its last entry to complete.
        /// </summary>
        public void begin() => task = FrameTask.start(this, async t =>
        {
            for (int i = 0; i < 3; i++)
            {
                stepsSeen.Add(physicsSteps);
                await t.nextPhysicsStep();
            }
        });
        public int physicsSteps;
        protected override void onPhysicsStep() => physicsSteps++;
    }

    [Fact]
    public void a_frame_task_resumes_once_per_physics_step_and_stops_with_its_owner()
    {
        using var host = new HeadlessHost { frameTime = 0.02 };
        var fader = host.engine.createObject("f").add<Fader>();
        host.runFrame();
        fader.begin();
        Assert.Equal(new[] { 0 }, fader.stepsSeen);
        host.runFrame();
        host.runFrame();
        // The counts 1 and 2 show that the owner's physics hook runs before the task resumes in
        // the same step.
        Assert.Equal(new[] { 0, 1, 2 }, fader.stepsSeen);
        host.runFrames(3);
        Assert.True(fader.task!.isCompleted);

        var stopped = host.engine.createObject("g").add<Fader>();
        host.runFrame();
        stopped.begin();
        // Destroyed while the task waits for its first step: the body is dropped there and does
        // not count as completed.
        host.engine.destroy(stopped.sceneObject);
        host.runFrames(3);
        Assert.Single(stopped.stepsSeen);
        Assert.False(stopped.task!.isCompleted);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void loading_a_scene_replaces_its_objects_and_keeps_the_ones_kept_across_loads()
    {
        using var host = new HeadlessHost();
        GameEngine engine = host.engine;
        engine.registerScene("first", e =>
        {
            SceneObject kept = e.createObject("kept");
            kept.add<Marker>();
            e.createObject("child", kept);
            // Marking the parent is enough; its child survives the load without being marked.
            e.keepAcrossLoads(kept);
            e.createObject("temporary").add<Marker>();
        });
        engine.registerScene("second", e => e.createObject("fresh"));
        engine.loadScene("first");
        SceneObject keptObject = engine.find("kept")!;
        SceneObject temporary = engine.find("temporary")!;

        // Outside a frame the load takes effect before the call returns, so the objects can be
        // checked directly.
        engine.loadScene("second");

        Assert.Same(keptObject, engine.find("kept"));
        Assert.NotNull(engine.find("child"));
        Assert.NotNull(engine.find("fresh"));
        Assert.Null(engine.find("temporary"));
        Assert.True(temporary.isDestroyed);
        // Two markers existed after the first load; the one left belongs to the kept object.
        Assert.Single(engine.findAll<Marker>());
        Assert.Equal("second", engine.activeSceneName);
        Assert.Throws<ArgumentException>(() => engine.loadScene("missing"));
    }

    [Fact]
    public void a_scene_load_asked_for_during_a_frame_happens_when_the_frame_ends()
    {
        using var host = new HeadlessHost();
        host.engine.registerScene("next", e => e.createObject("arrived"));
        host.engine.createObject("loader").add(new LoadOnFirstFrame());
        host.runFrame();
        Assert.NotNull(host.engine.find("arrived"));
        Assert.Null(host.engine.find("loader"));
    }

    private sealed class LoadOnFirstFrame : Component
    {
        protected override void onFirstFrame()
        {
            engine.loadScene("next");
            // The load was only requested, so the old scene is still in place here. A failed
            // assertion in this hook reaches the test, because the headless host lets exceptions
            // through.
            Assert.NotNull(engine.find("loader"));
        }
    }

    [Fact]
    public void templates_make_a_fresh_tree_each_time()
    {
        using var host = new HeadlessHost();
        // The builder makes its root without a parent and returns it; instantiate then hangs that
        // root under the given parent. The builder runs again for each call, which gives two
        // separate trees with one marker and one shadow each.
        var template = new SceneTemplate("dot", e =>
        {
            SceneObject root = e.createObject("dot");
            root.add<Marker>();
            e.createObject("shadow", root);
            return root;
        });
        SceneObject parent = host.engine.createObject("panel");
        SceneObject a = template.instantiate(host.engine, parent);
        SceneObject b = template.instantiate(host.engine, parent);
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.children.Count);
        Assert.Single(a.children);
        Assert.Equal(2, host.engine.findAll<Marker>().Count);
    }
}
