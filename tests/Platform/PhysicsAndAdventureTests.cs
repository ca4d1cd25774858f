/*
 * Checks rigid bodies, the variable store, action sequences and vibration requests, mostly through
 * a headless host. The host's frameTime fixes how much time a frame stands for, so the expected
 * speeds and waits can be worked out by hand. Components are added first, a frame is run where
 * they have to be started, and the results are then read from the body, the store or the host's
 * records.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class PhysicsAndAdventureTests
{
    private sealed class Pusher : Component
    {
        public Vec3f force;
        /// <summary>
        /// Adds the force anew in each physics step. The object must have a RigidBody by the first
        /// step, because the lookup result is used without a null test.
        /// </summary>
        protected override void onPhysicsStep() => getComponent<RigidBody>()!.addForce(force);
    }

    [Fact]
    public void a_constant_force_for_one_second_gives_force_over_mass_of_speed()
    {
        using var host = new HeadlessHost { frameTime = 0.02 };
        // Without gravity the push is the only force: 4 / 2 = 2 units of acceleration, so one
        // second gives a speed of 2.
        host.engine.physics.gravity = Vec3f.zero;
        SceneObject ball = host.engine.createObject("ball");
        ball.transform.position = new Vec3f(0, 0.5f, 0);
        var body = ball.add(new RigidBody { mass = 2f });
        ball.add(new Pusher { force = new Vec3f(4, 0, 0) });
        host.runFrame(); // first frame: components start, no step owed yet
        host.runFrames(50); // 50 steps of 0.02 s
        Assert.Equal(2f, body.velocity.x, 3);
        // One decimal is as much as stepping allows: if speed is updated before position, 50 steps
        // add up to 0.02 * 0.04 * (1 + ... + 50) = 1.02, not exactly 1.
        Assert.Equal(1f, ball.transform.position.x, 1); // ~ a t^2 / 2 = 1
    }

    [Fact]
    public void gravity_brings_a_body_to_rest_on_the_ground()
    {
        using var host = new HeadlessHost { frameTime = 0.02 };
        SceneObject ball = host.engine.createObject("ball");
        ball.transform.position = new Vec3f(0, 3, 0);
        // The centre starts at 3 and has to stop at 0.5, one radius above a ground at y = 0. The
        // speed is then compared with exactly 0, so a small leftover bounce would fail.
        var body = ball.add(new RigidBody { radius = 0.5f });
        host.runSeconds(2);
        Assert.Equal(0.5f, ball.transform.position.y, 4);
        Assert.Equal(0f, body.velocity.y);
    }

    [Fact]
    public void variables_of_every_kind_read_back_what_was_written()
    {
        var store = new VariableStore();
        store.define(0, "right answer", VariableKind.Popup, "NONE", "A", "B", "C", "D");
        store.setIntegerVar(27, 7, true);
        store.setBooleanVar(4, true, true);
        store.setStringVar(31, "Ada", true);
        store.setIntegerVar(34, 12, true);
        // Id 34 now holds a number and a text; the check below reads both, so writing one must
        // leave the other alone.
        store.setStringVar(34, "127.0.0.2", true);
        // Labels count from 0 with NONE first, so index 3 is C. The last index is 4, which makes
        // the 9 written later out of range, and its label reads as empty text.
        store.setPopupIndex(0, 3, true);

        Assert.Equal(7, store.getIntegerVar(27, true));
        Assert.True(store.getBooleanVar(4, true));
        Assert.Equal("Ada", store.getStringVar(31, true, 0));
        Assert.Equal("Ada", store.getStringVar(31, true, 2)); // no text of its own: the default language's
        Assert.Equal((12, "127.0.0.2"), (store.getIntegerVar(34, true), store.getStringVar(34, true)));
        Assert.Equal("C", store.getPopupLabel(0));
        store.setPopupIndex(0, 9, true);
        Assert.Equal("", store.getPopupLabel(0));
        // Id 99 was not defined or written; reading it gives 0, false and empty text instead of an
        // exception.
        Assert.Equal((0, false, ""), (store.getIntegerVar(99, true), store.getBooleanVar(99, true), store.getStringVar(99, true)));
    }

    [Fact]
    public void a_cue_has_made_its_first_writes_when_it_returns_and_runs_the_rest_after_its_wait()
    {
        using var host = new HeadlessHost { frameTime = 0.1 };
        GameEngine e = host.engine;
        e.variables.define(0, "answer", VariableKind.Popup, "NONE", "A", "B");
        SceneObject panel = e.createObject("panel");
        SceneObject cueObject = e.createObject("cues");
        var inner = cueObject.add(new ActionSequence()).then(CueAction.setInteger(5, 55));
        // Index 2 is the label B, so the comparison writes true to variable 36 and the copy
        // carries it to 37 before the wait. The steps after the wait change 36 and the panel back,
        // which shows on which side of the wait the sequence stands.
        var cue = cueObject.add(new ActionSequence())
            .then(CueAction.setPopup(0, 2))
            .then(CueAction.compareLabel(0, "B", 36))
            .then(CueAction.copy(36, 37))
            .then(CueAction.hide(panel))
            .then(CueAction.runCue(inner))
            .then(CueAction.wait(0.5f))
            .then(CueAction.setBoolean(36, false))
            .then(CueAction.show(panel));
        host.runFrame();

        cue.runSequence();
        Assert.True(e.variables.getBooleanVar(36, true));
        Assert.True(e.variables.getBooleanVar(37, true));
        Assert.Equal(55, e.variables.getIntegerVar(5, true));
        Assert.False(panel.activeSelf);
        Assert.True(cue.isWaiting);

        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s wait. The two frames after that
        // reach 0.6 s, so the test does not hang on rounding at exactly 0.5.
        host.runFrames(4);
        Assert.True(e.variables.getBooleanVar(36, true));
        host.runFrames(2);
        Assert.False(e.variables.getBooleanVar(36, true));
        Assert.True(panel.activeSelf);
        Assert.False(cue.isWaiting);
    }

    [Fact]
    public void vibration_requests_are_recorded_by_the_headless_host()
    {
        using var host = new HeadlessHost();
        host.engine.vibration.vibrateFor(100, 50);
        // Assert.Single requires exactly one recorded call and hands it back for the comparison.
        Assert.Equal(new VibrationCall(0, 100, 50), Assert.Single(host.vibration.recorded));
    }
}
