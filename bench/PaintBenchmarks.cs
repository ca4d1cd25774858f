using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Bench;

/// <summary>
/// A finger-painting frame that adds no dot, with 20,000 dots on the sheet: the engine's frame
/// (bindings, components, layout) and the window's preparation of its drawing (the UI batch, no
/// graphics device). The target is under 2 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class PaintBenchmarks
{
    public const int DOTS = 20_000;
    private GameEngine engine = null!;
    private readonly UiBatch batch = new();

    [GlobalSetup]
    public void setUp()
    {
        TamselController.reset();
        TamselController.peerType = TamselConstants.PEERTYPE_SERVER;
        engine = new GameEngine(new ManualClock());
        (engine.screen.width, engine.screen.height) = (1280, 720);
        painting painter = PaintScene.buildSheet(engine);
        engine.runFrame();
        var random = new Random(7);
        var touch = new TouchpadControllerType { IS_TOUCHING = true };
        for (int i = 0; i < DOTS; i++)
        {
            (touch.POSITION_HORIZONTAL, touch.POSITION_VERTICAL) = (random.NextSingle(), random.NextSingle());
            painter.sceneObject.sendNamedMessage("paint", touch);
        }
        engine.runFrame();
        engine.runFrame();
        batch.prepare(engine);
    }

    [Benchmark]
    public int frameWith20000Dots()
    {
        engine.runFrame();
        batch.prepare(engine);
        return batch.count;
    }
}
