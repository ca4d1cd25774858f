namespace Tamsel.Platform.Desktop;

/// <summary>Vibration on the desktop: the view shakes and its border flashes for the duration.</summary>
internal sealed class DesktopVibration : IVibrationService
{
    private readonly Func<double> now;
    private double until;
    private int strength;

    public DesktopVibration(Func<double> now) { this.now = now; }

    public void vibrateFor(int milliseconds, int amplitude)
    {
        until = now() + milliseconds / 1000.0;
        strength = amplitude;
    }

    public bool active => now() < until;

    /// <summary>The view's offset in pixels while shaking, zero otherwise.</summary>
    public (int dx, int dy) offset
    {
        get
        {
            if (!active) return (0, 0);
            int size = 2 + strength / 25;
            long phase = (long)(now() * 90);
            return ((int)(phase % 2 == 0 ? size : -size), (int)(phase % 3 - 1) * size / 2);
        }
    }
}
