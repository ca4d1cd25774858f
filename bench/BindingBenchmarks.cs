using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>A game frame in which one binding hands 16 live records to its game method: nothing may be allocated.</summary>
[MemoryDiagnoser]
public class BindingBenchmarks
{
    private sealed class Game : Component
    {
        public int presses;
        private void onButton(ButtonControllerType r) { if (r.BUTTON_STATE_IS_PRESSED) presses++; }
    }

    private GameEngine engine = null!;
    private ManualClock clock = null!;

    [GlobalSetup]
    public void setUp()
    {
        TamselController.reset();
        TamselController.peerType = PEERTYPE_SERVER;
        for (int i = 0; i < MAX_CONTROLLERS; i++) TamselController.registerControl("Button", "Button1", $"10.0.0.{i + 1}");
        clock = new ManualClock();
        engine = new GameEngine(clock);
        SceneObject obj = engine.createObject("binding");
        obj.add<Game>();
        obj.add(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.AnyPlayer });
        engine.runFrame();
    }

    [GlobalCleanup]
    public void cleanUp() => TamselController.reset();

    [Benchmark]
    public void frameWith16LiveRecords()
    {
        clock.advance(1.0 / 60);
        engine.runFrame();
    }
}
