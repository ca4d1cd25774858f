/*
 * Measures frames of two engines, one calling a game method by name and one turning an object.
 * `setUp` fills the static `TamselController` registry with a button and a joystick per address,
 * then builds both engines, which read that registry and share one manual clock. Each benchmark
 * moves the clock on and runs one frame of its own engine.
 */
using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>Game frames in which one binding handles 16 live records: nothing may be allocated.</summary>
[MemoryDiagnoser]
public class BindingBenchmarks
{
    private sealed class Game : Component
    {
        public int presses;
        private void onButton(ButtonControllerType r) { if (r.BUTTON_STATE_IS_PRESSED) presses++; }
    }

    private GameEngine engine = null!;
    private GameEngine standardEngine = null!;
    private ManualClock clock = null!;

    [GlobalSetup]
    public void setUp()
    {
        TamselController.reset();
        TamselController.peerType = PEERTYPE_SERVER;
        for (int i = 0; i < MAX_CONTROLLERS; i++)
        {
            TamselController.registerControl("Button", "Button1", $"10.0.0.{i + 1}");
            TamselController.registerControl("Joystick", "Joystick1", $"10.0.0.{i + 1}");
        }
        clock = new ManualClock();
        engine = new GameEngine(clock);
        SceneObject obj = engine.createObject("binding");
        obj.add<Game>();
        // `onButton` is looked up by name, so renaming the method in `Game` means changing this
        // text too.
        obj.add(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.AnyPlayer });
        // Run once here so that first-frame work stays out of the measurement.
        engine.runFrame();
        standardEngine = new GameEngine(clock);
        SceneObject moved = standardEngine.createObject("moved");
        moved.add(new StandardJoystickServerController { player = PLAYER_NUMBER.AnyPlayer, action = ACTION_TYPE.LocalRotation });
        standardEngine.runFrame();
    }

    /// <summary>
    /// The registry is static and would otherwise keep these records for whatever runs next in the
    /// process.
    /// </summary>
    [GlobalCleanup]
    public void cleanUp() => TamselController.reset();

    [Benchmark]
    public void frameWith16LiveRecords()
    {
        clock.advance(1.0 / 60);
        engine.runFrame();
    }

    /// <summary>A standard joystick control turning its object once for each of 16 phones.</summary>
    [Benchmark]
    public void standardControlWith16LiveRecords()
    {
        clock.advance(1.0 / 60);
        standardEngine.runFrame();
    }
}
