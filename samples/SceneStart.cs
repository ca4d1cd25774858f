using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>How the sample scenes begin: a game's link manager, or a phone's manager, control canvas, event system and background.</summary>
public static class SceneStart
{
    /// <summary>
    /// A game: heartbeats twice a second (a phone drops back only after two checks of 3 s found
    /// none, so even on a lossy network a live game is not given up), phones silent for 4 s are
    /// timed out, backchannels on.
    /// </summary>
    public static TamselManager game(GameEngine engine, LaunchOptions options, string name, bool backchannels = true) =>
        engine.createObject("Link").add(options.applyTo(new TamselManager
        {
            peerType = PEER_TYPE.Server,
            serverSendHeartbeatRate = 0.5f,
            clientTimeout = 4f,
            serverSendBackchannel = backchannels,
            applicationName = name,
        }));

    /// <summary>A phone: a heartbeat check of 3 s, and the 1080 x 1920 control canvas with its event system and background.</summary>
    public static SceneObject phone(GameEngine engine, LaunchOptions options, string name)
    {
        engine.createObject("Link").add(options.applyTo(new TamselManager
        {
            peerType = PEER_TYPE.Client,
            heartbeatTimeout = 3f,
            applicationName = name,
        }));
        SceneObject canvas = UiBuilder.canvas(engine, "ClientControlCanvas", 1080, 1920);
        engine.createObject("EventSystem").add(new EventSystem());
        PhoneWidgets.background(canvas);
        return canvas;
    }
}
