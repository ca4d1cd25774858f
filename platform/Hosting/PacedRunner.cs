namespace Tamsel.Platform;

/// <summary>Runs an engine without a window on the real clock, at a steady frame rate, until told to stop.</summary>
public sealed class PacedRunner
{
    private readonly GameEngine engine;
    public double framesPerSecond { get; set; } = 60;

    public PacedRunner(GameEngine engine) { this.engine = engine; }

    /// <summary>Runs frames until <paramref name="shouldStop"/> says so or the engine asks to quit; then runs the quit hooks.</summary>
    public void run(Func<long, double, bool> shouldStop, CancellationToken cancel = default)
    {
        var pacer = new FramePacer { framesPerSecond = framesPerSecond };
        long frames = 0;
        try
        {
            while (!cancel.IsCancellationRequested && !engine.quitRequested && !shouldStop(frames, engine.time.realTimeSinceStart))
            {
                pacer.waitForNextFrame(engine);
                engine.runFrame();
                frames++;
            }
        }
        finally
        {
            engine.runQuitHooks();
        }
    }
}
