using Tamsel.Platform;

/// <summary>A flag that writes every change to the log, twice.</summary>
public sealed class varTrack : Component
{
    private bool _isFlying;

    public bool IsFlying
    {
        get => _isFlying;
        set
        {
            if (value == _isFlying) return;
            _isFlying = value;
            Log.write(value.ToString());
            Log.write(value.ToString());
        }
    }
}
