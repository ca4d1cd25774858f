/*
 * Follows a player number from the game to the phone's label. The first test connects two phones
 * and reads the number that PlayerNumberSender leaves in each one's integer record after a frame;
 * the second hands such a record straight to the label. The two meet in one rule: a value of 0 or
 * less means no number, and the label then stays empty.
 */
using Tamsel.ClientBackchannels;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Samples;

/// <summary>Every demo phone learns its player number, counted from 1, from the game's own channel.</summary>
public class PlayerNumberTests : GameScene
{
    [Fact]
    public void the_game_tells_each_phone_its_number_from_one_and_an_away_phone_none()
    {
        engine.createObject("Numbers").add(new PlayerNumberSender());
        connect("10.0.0.2", ("Button", "Button1"), (BACKCHANNELTYPE_INT, PlayerNumberSender.CHANNEL));
        connect("10.0.0.3", ("Button", "Button1"), (BACKCHANNELTYPE_INT, PlayerNumberSender.CHANNEL));
        host.runFrame();
        // A missing record or one of another type yields -1, so the assertion fails with a value
        // and not with a cast error.
        Assert.Equal(1, TamselController.findRecord("10.0.0.2", PlayerNumberSender.CHANNEL) is IntBackchannelType a ? a.INT_VALUE : -1);
        Assert.Equal(2, TamselController.findRecord("10.0.0.3", PlayerNumberSender.CHANNEL) is IntBackchannelType b ? b.INT_VALUE : -1);

        TamselController.dispatchOnServer("Client_Disconnect:10.0.0.2", "10.0.0.2");
        host.runFrame();
        // The record outlives the disconnect; its number is withdrawn in the next frame.
        Assert.True(((IntBackchannelType)TamselController.findRecord("10.0.0.2", PlayerNumberSender.CHANNEL)!).INT_VALUE <= 0);
    }

    [Fact]
    public void the_phone_shows_player_n_once_the_game_has_said_n()
    {
        SceneObject obj = engine.createObject("Player number receiver");
        var text = engine.createObject("Label").add(new Text());
        obj.add(new PlayerNumberLabel { label = text });
        var record = new IntBackchannelType { INT_VALUE = 0 };
        obj.sendNamedMessage("showNumber", record);
        Assert.Equal("", text.text);
        // The same record is changed and sent again, so the label must read its value on each
        // message.
        record.INT_VALUE = 3;
        obj.sendNamedMessage("showNumber", record);
        Assert.Equal("Player 3", text.text);
    }
}
