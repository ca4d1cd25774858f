namespace Tamsel.Platform;

/// <summary>The device's vibration motor.</summary>
public interface IVibrationService
{
    void vibrateFor(int milliseconds, int amplitude);
}

/// <summary>One vibration request, as the headless host records it.</summary>
public readonly record struct VibrationCall(double realTime, int milliseconds, int amplitude);

/// <summary>Keeps every request; used by the headless host and read by the desktop window to shake the view.</summary>
public sealed class RecordingVibration : IVibrationService
{
    private readonly Func<double> now;
    private readonly List<VibrationCall> calls = new();

    public RecordingVibration(Func<double> now) { this.now = now; }

    public IReadOnlyList<VibrationCall> recorded => calls;

    public void vibrateFor(int milliseconds, int amplitude) => calls.Add(new VibrationCall(now(), milliseconds, amplitude));
}
