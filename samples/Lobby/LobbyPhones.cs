using Tamsel.Core;
using Tamsel.Platform;

/// <summary>The game's side of the lobby's own channels: a player's phone and the records that carry its guide values.</summary>
public static class LobbyPhones
{
    /// <summary>The address of the phone whose stick is player <paramref name="player"/>'s in this frame, or null.</summary>
    public static string? addressOf(int player, long frame)
    {
        IReadOnlyList<PhoneSession> phones = TamselController.sessionsAt(frame);
        for (int i = 0; i < phones.Count; i++)
            if (phones[i].playerNumber(LobbyNames.STICK) == player) return phones[i].address;
        return null;
    }

    public static T? record<T>(string address, string name) where T : BaseControllerType => TamselController.findRecord(address, name) as T;

    /// <summary>Tells one phone where its badge should go, whether it is locked, whether all are, its number and the scene.</summary>
    public static void tell(string address, Vec2f guide, bool locked, bool allReady, int number, string scene)
    {
        if (record<FloatBackchannelType>(address, LobbyNames.GUIDE_X) is { } gx) gx.FLOAT_VALUE = guide.x;
        if (record<FloatBackchannelType>(address, LobbyNames.GUIDE_Y) is { } gy) gy.FLOAT_VALUE = guide.y;
        if (record<BoolBackchannelType>(address, LobbyNames.LOCKED) is { } l) l.BOOL_VALUE = locked;
        if (record<BoolBackchannelType>(address, LobbyNames.ALL_READY) is { } a) a.BOOL_VALUE = allReady;
        if (record<IntBackchannelType>(address, LobbyNames.NUMBER) is { } n) n.INT_VALUE = number;
        if (record<StringBackchannelType>(address, LobbyNames.SCENE) is { } s) s.STRING_VALUE = scene;
        // a pad in a browser sends its stick and buttons as they move, and between moves these few a second
        if (record<IntBackchannelType>(address, Tamsel.Quiz.QuizContract.LINK_RATE) is { } rate) rate.INT_VALUE = Tamsel.Quiz.QuizContract.PAD_IDLE_RATE;
    }
}
