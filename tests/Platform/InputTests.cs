/*
 * Checks how mouse, wheel and touch input looks to a component from one frame to the next, and how
 * a wheel notch is spread over several frames. A Sampler component writes one line of text per
 * frame from the engine's input. The test changes host.input between runFrame calls, so a change
 * shows up in the line of the frame that follows it. WheelSpread is exercised by itself, without a
 * host.
 */
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

public class InputTests
{
    private sealed class Sampler : Component
    {
        public readonly List<string> seen = new();
        protected override void onEachFrame()
        {
            InputState i = engine.input;
            seen.Add($"{(i.getMouseButton(MouseButton.Primary) ? "held" : "up")}{(i.getMouseButtonDown(MouseButton.Primary) ? " went-down" : "")}" +
                     $"{(i.getMouseButtonUp(MouseButton.Primary) ? " went-up" : "")} wheel={i.getAxis("Mouse ScrollWheel")} touches={string.Join(",", Enumerable.Range(0, i.touchCount).Select(n => i.getTouch(n).fingerId))}");
        }
    }

    [Fact]
    public void input_is_sampled_once_a_frame_with_went_down_tests_a_one_frame_wheel_and_touches_by_index()
    {
        using var host = new HeadlessHost();
        var sampler = host.engine.createObject("s").add<Sampler>();
        host.input.pressMouse(new Vec2f(10, 20));
        host.input.scrollWheel = 1.5f;
        // Finger 4 lands before finger 2, yet the lines expect 2,4, so the index given to getTouch
        // does not follow the order of arrival.
        host.input.touch(4, 1, 1);
        host.input.touch(2, 5, 5);
        host.runFrame();
        // Nothing new happens before this frame, so its line separates what lasts (held, touches)
        // from what is gone after one frame (went-down, the wheel's 1.5).
        host.runFrame();
        host.input.releaseMouse();
        host.input.lift(2);
        host.runFrame();
        Assert.Equal(new[]
        {
            "held went-down wheel=1.5 touches=2,4",
            "held wheel=0 touches=2,4",
            "up went-up wheel=0 touches=4",
        }, sampler.seen);
        Assert.Equal(new Vec2f(10, 20), host.engine.input.mousePosition);
        Assert.True(host.engine.input.getAxis("Horizontal") == 0);
    }
}

public class WheelSpreadTests
{
    [Fact]
    public void a_notch_lasts_three_frames_and_adds_up_to_itself()
    {
        var spread = new WheelSpread();
        float[] frames = { spread.next(1), spread.next(0), spread.next(0), spread.next(0) };
        Assert.All(frames.Take(3), f => Assert.True(f > 0));
        Assert.Equal(0, frames[3]);
        Assert.Equal(1f, frames.Sum(), 5);
    }

    [Fact]
    public void notches_in_a_row_and_back_again_keep_their_sum()
    {
        var spread = new WheelSpread();
        // The -3 turns back while a part of the earlier notches can still be pending. The trailing
        // zeros give the remainder time to come out, so both sums end at 1 + 1 - 3 = -1.
        float[] turned = { 1, 1, 0, -3, 0, 0, 0, 0 };
        float total = turned.Select(spread.next).Sum();
        Assert.Equal(turned.Sum(), total, 4);
    }
}
