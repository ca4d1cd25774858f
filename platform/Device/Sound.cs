namespace Tamsel.Platform;

/// <summary>Short sound cues a scene plays by name (a file of that name in the assets' sounds folder).</summary>
public interface ISoundService
{
    void play(string cue);
}

/// <summary>One cue played, as the headless host records it.</summary>
public readonly record struct SoundCall(double realTime, string cue);

/// <summary>Keeps every cue and plays none: headless, muted, or where there is no audio device.</summary>
public sealed class RecordingSound : ISoundService
{
    private readonly Func<double> now;
    private readonly List<SoundCall> calls = new();

    public RecordingSound(Func<double> now) { this.now = now; }

    public IReadOnlyList<SoundCall> recorded => calls;

    public void play(string cue)
    {
        if (calls.Count < 10_000) calls.Add(new SoundCall(now(), cue));
    }
}
