using Tamsel.Tests.Support;
using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

/// <summary>The real-clock runner keeps frames one period apart, so a "more than 1/30 s" test passes every second frame.</summary>
[Collection(ProcessWide.NAME)] // it measures the real clock's rate, which tests busy beside it would bend
public class FramePacerTests
{
    private sealed class FrameClock : Component
    {
        public readonly List<double> starts = new();
        protected override void onEachFrame() => starts.Add(engine.time.realTimeAtFrameStart);
    }

    [Fact]
    public void frames_on_the_real_clock_are_never_closer_than_a_period_and_keep_the_rate()
    {
        var engine = new GameEngine();
        FrameClock clock = engine.createObject("clock").add(new FrameClock());
        double start = engine.time.realTimeSinceStart;
        new PacedRunner(engine).run((_, now) => now - start >= 1.5);

        List<double> t = clock.starts;
        for (int i = 2; i < t.Count; i++)
        {
            // the single-precision difference, as the link's pumps and the timers take it
            float twoFrames = (float)t[i] - (float)t[i - 2];
            Assert.True(twoFrames > 0.0333333313f, $"frames {i - 2} and {i} only {twoFrames * 1000:0.000} ms apart");
        }
        double rate = (t.Count - 1) / (t[^1] - t[0]);
        Assert.True(rate <= 60.01, $"{rate:0.00} frames a second: faster than its period");
        // the rate it keeps when the system wakes it on time: a wake the system gave late (more than
        // half a period over) is the system's, not the pacer's; most wakes are on time
        var gaps = t.Zip(t.Skip(1), (a, b) => b - a).ToList();
        var onTime = gaps.Where(g => g < 1.5 / 60).ToList();
        Assert.True(onTime.Count * 2 >= gaps.Count, $"only {onTime.Count} of {gaps.Count} frames came on time");
        Assert.InRange(onTime.Count / onTime.Sum(), 58.5, 60.01);
    }
}
