/*
 * Checks how the phone's receivers hand values from the game to handler methods. A test puts a
 * receiver beside a Handlers component, writes directly into the receiver's record as if a message
 * had arrived, runs frames and compares the calls collected in got. A record with a serverKey
 * counts as answered by the game; without one nothing is delivered.
 */
using Tamsel.ClientBackchannels;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Phone;

public class ReceiverTests : PhoneScene
{
    /// <summary>
    /// The receivers find these private methods by the name in notifyMethod, so renaming one means
    /// changing the strings in the tests too. The list takes objects, which lets bool, text, null
    /// and int values be compared in order.
    /// </summary>
    private sealed class Handlers : Component
    {
        public readonly List<object?> got = new();
        private void onBool(BoolBackchannelType r) => got.Add(r.BOOL_VALUE);
        private void onText(StringBackchannelType r) => got.Add(r.STRING_VALUE);
        private void onInt(IntBackchannelType r) => got.Add(r.INT_VALUE);
    }

    private (SceneObject obj, Handlers handlers) receiverObject()
    {
        SceneObject obj = engine.createObject("receivers");
        return (obj, obj.add<Handlers>());
    }

    [Fact]
    public void receivers_deliver_only_once_the_game_has_answered_the_inventory_and_every_frame_without_a_filter()
    {
        var (obj, handlers) = receiverObject();
        var ints = obj.add(new IntClientBackchannel { controlName = "Score", notifyMethod = "onInt" });
        host.runFrames(3);
        Assert.Empty(handlers.got);

        // Setting the key stands in for the game's answer. From then on the three frames give
        // three calls, although the value stays 4.
        ints.intBackchannel.serverKey = "127.0.0.2Score";
        ints.intBackchannel.INT_VALUE = 4;
        host.runFrames(3);
        Assert.Equal(new object?[] { 4, 4, 4 }, handlers.got);
    }

    [Fact]
    public void a_boolean_receiver_on_change_calls_only_when_the_value_differs_from_the_last_seen()
    {
        var (obj, handlers) = receiverObject();
        var flag = obj.add(new BoolClientBackchannel { controlName = "Flag", notifyMethod = "onBool", callType = CALL_TYPE.Only_When_Changed });
        flag.boolBackchannel.serverKey = "k";
        // The leading false brings no call because it equals the value the receiver starts from.
        // The repeated values are skipped too, which leaves three calls out of six frames.
        var values = new[] { false, true, true, false, false, true };
        foreach (bool v in values) { flag.boolBackchannel.BOOL_VALUE = v; host.runFrame(); }
        Assert.Equal(new object?[] { true, false, true }, handlers.got);
    }

    [Fact]
    public void a_text_receiver_on_change_calls_once_for_the_absent_text_and_then_for_every_change()
    {
        var (obj, handlers) = receiverObject();
        var text = obj.add(new StringClientBackchannel { controlName = "Name", notifyMethod = "onText", callType = CALL_TYPE.Only_When_Changed });
        text.stringBackchannel.serverKey = "k";
        // Two frames pass with the text still null, and only the first of them calls the handler.
        host.runFrames(2);
        // The comparison is case-sensitive, so "ada" after "Ada" is a change, and an empty text
        // counts as a value of its own, distinct from null.
        foreach (string? v in new[] { "Ada", "Ada", "ada", "", "" }) { text.stringBackchannel.STRING_VALUE = v; host.runFrame(); }
        Assert.Equal(new object?[] { null, "Ada", "ada", "" }, handlers.got);
    }

    [Fact]
    public void a_text_receiver_every_frame_calls_with_unchanged_values_too_and_a_missing_handler_is_silent()
    {
        var (obj, handlers) = receiverObject();
        var text = obj.add(new StringClientBackchannel { controlName = "Name", notifyMethod = "onText" });
        var lost = obj.add(new DecimalClientBackchannel { controlName = "Money", notifyMethod = "noSuchHandler" });
        // The receiver without a handler needs a key as well, otherwise it would not get as far as
        // looking for its method.
        text.stringBackchannel.serverKey = lost.decimalBackchannel.serverKey = "k";
        text.stringBackchannel.STRING_VALUE = "same";
        host.runFrames(3);
        Assert.Equal(new object?[] { "same", "same", "same" }, handlers.got);
        Assert.Empty(host.log);
    }

    [Fact]
    public void a_receiver_made_again_finds_the_value_that_arrived_last()
    {
        var (obj, _) = receiverObject();
        var first = obj.add(new FloatClientBackchannel { controlName = "Speed" });
        first.floatBackchannel.FLOAT_VALUE = 2.5f;
        // The record is kept by name and outlives the component, so the new receiver starts with
        // 2.5 without any new message.
        engine.destroy(obj);
        var again = engine.createObject("again").add(new FloatClientBackchannel { controlName = "Speed" });
        Assert.Equal(2.5f, again.floatBackchannel.FLOAT_VALUE);
        Assert.Equal("Speed", again.backchannelKey);
    }
}
