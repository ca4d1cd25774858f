using Tamsel.Core;
using Tamsel.Platform;

/// <summary>The game's side of the lobby's own channels: a player's phone and the records that carry its guide values.</summary>
public static class LobbyPhones
{
    /// <summary>The address of the phone whose stick is player <paramref name="player"/>'s in this frame, or null.</summary>
    public static string? addressOf(TamselLink link, int player, long frame)
    {
        IReadOnlyList<PhoneSession> phones = link.sessionsAt(frame);
        for (int i = 0; i < phones.Count; i++)
            if (phones[i].playerNumber(LobbyNames.STICK) == player) return phones[i].address;
        return null;
    }

    public static T? record<T>(TamselLink link, string address, string name) where T : BaseControllerType => link.findRecord(address, name) as T;

    /// <summary>Tells one phone where its badge should go, whether it is locked, whether all are, its number and the scene.</summary>
    public static void tell(TamselLink link, string address, Vec2f guide, bool locked, bool allReady, int number, string scene)
    {
        if (record<FloatBackchannelType>(link, address, LobbyNames.GUIDE_X) is { } gx) gx.FLOAT_VALUE = guide.x;
        if (record<FloatBackchannelType>(link, address, LobbyNames.GUIDE_Y) is { } gy) gy.FLOAT_VALUE = guide.y;
        if (record<BoolBackchannelType>(link, address, LobbyNames.LOCKED) is { } l) l.BOOL_VALUE = locked;
        if (record<BoolBackchannelType>(link, address, LobbyNames.ALL_READY) is { } a) a.BOOL_VALUE = allReady;
        if (record<IntBackchannelType>(link, address, LobbyNames.NUMBER) is { } n) n.INT_VALUE = number;
        if (record<StringBackchannelType>(link, address, LobbyNames.SCENE) is { } s) s.STRING_VALUE = scene;
        // a pad in a browser sends its stick and buttons as they move, and between moves these few a second
        if (record<IntBackchannelType>(link, address, Tamsel.Quiz.QuizContract.LINK_RATE) is { } rate) rate.INT_VALUE = Tamsel.Quiz.QuizContract.PAD_IDLE_RATE;
    }
}
