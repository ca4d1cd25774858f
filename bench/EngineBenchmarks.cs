/*
 * Measures a call by method name and a frame with a due timer, both on one object carrying two
 * `Receiver` components. `setUp` runs a frame and sends one message first, so that first-use work
 * isn't measured.
 */
using BenchmarkDotNet.Attributes;
using Tamsel.Platform;

namespace Tamsel.Bench;

/// <summary>The engine's per-frame paths: calls by name and timers must allocate nothing.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private sealed class Receiver : Component
    {
        public int calls;
        private void onRecord(object record) => calls++;
        private void tick() => calls++;
    }

    private GameEngine engine = null!;
    private ManualClock clock = null!;
    private SceneObject target = null!;
    private readonly object record = new();

    [GlobalSetup]
    public void setUp()
    {
        clock = new ManualClock();
        engine = new GameEngine(clock);
        target = engine.createObject("receiver");
        target.add<Receiver>();
        // The interval of 0.001 s is shorter than the 1/60 s each measured frame advances, so the
        // timer is due every time.
        target.add<Receiver>().scheduleRepeating("tick", 0.001f, 0.001f);
        engine.runFrame();
        target.sendNamedMessage("onRecord", record);
    }

    [Benchmark]
    public void sendNamedMessage() => target.sendNamedMessage("onRecord", record);

    /// <summary>One whole frame in which the repeating timer is due.</summary>
    [Benchmark]
    public void frameWithTimerTick()
    {
        clock.advance(1.0 / 60);
        engine.runFrame();
    }
}
