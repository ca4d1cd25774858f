namespace Tamsel.Core;

/// <summary>
/// The seconds our own games and pads run the link at: the game's heartbeat and its time-out for a
/// silent phone, and a pad's heartbeat check, broadcasts and resends. The browser pad reads the
/// same numbers from <c>link-timings.json</c> beside its pages (a test holds the two equal).
/// </summary>
public static class LinkTimings
{
    public const double gameHeartbeatSeconds = 0.5;
    public const double gamePhoneTimeoutSeconds = 4;
    public const double padHeartbeatTimeoutSeconds = 3;
    public const double padBroadcastEverySeconds = 3;
    public const double padFirstBroadcastAgainSeconds = 0.25;
    public const double padInventoryAgainSeconds = 0.5;
    public const double padSilentAfterSeconds = 1;
    public const double padLostAfterSeconds = 6;
    /// <summary>Datagrams a second a pad sends while nothing changes and the game has not said a rate.</summary>
    public const double padUntoldRate = 4;
}
