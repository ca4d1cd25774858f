namespace Tamsel.Platform;

/// <summary>
/// Runs an engine without a window, on a manual clock that moves by a fixed frame time after each
/// frame, with scripted input, and captures the log (of the flow that made it: see
/// <see cref="Log.capture"/>) and the vibrations. Disposing it runs the quit hooks and puts the
/// previous log sink back.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Log.Capture capturing;
    private readonly List<string> logLines = new();

    public ManualClock clock { get; }
    public GameEngine engine { get; }
    public ScriptedInput input { get; } = new();
    public RecordingVibration vibration { get; }
    public double frameTime { get; set; } = 1.0 / 60.0;

    /// <param name="screenWidth">The screen's width in pixels (a phone held upright by default).</param>
    /// <param name="screenHeight">The screen's height in pixels.</param>
    /// <param name="captureLog">Whether the log's lines are kept in <see cref="log"/> rather than printed.</param>
    /// <param name="sharedClock">A clock several hosts step together (each frame of one host still moves it on); null gives this host its own.</param>
    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920, bool captureLog = true, ManualClock? sharedClock = null)
    {
        clock = sharedClock ?? new ManualClock();
        engine = new GameEngine(clock) { rethrowFailures = true };
        engine.screen.width = screenWidth;
        engine.screen.height = screenHeight;
        engine.inputSource = input;
        vibration = new RecordingVibration(() => clock.realTimeSinceStart);
        engine.vibration = vibration;
        if (captureLog) capturing = Log.capture(line => { lock (logLines) logLines.Add(line); });
    }

    /// <summary>The log lines written so far, in order.</summary>
    public List<string> log { get { lock (logLines) return new List<string>(logLines); } }

    public void runFrame()
    {
        engine.runFrame();
        clock.advance(frameTime);
    }

    public void runFrames(int count)
    {
        for (int i = 0; i < count; i++) runFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void runSeconds(double seconds)
    {
        double end = clock.realTimeSinceStart + seconds;
        while (clock.realTimeSinceStart < end - 1e-9) runFrame();
    }

    public void Dispose()
    {
        engine.runQuitHooks();
        capturing.Dispose();
    }
}
