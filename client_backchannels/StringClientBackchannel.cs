using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

/// <summary>
/// Hands the game's text value to <see cref="notifyMethod"/> once the game has answered the
/// inventory: every frame, or only in frames where it differs from the value seen last.
/// </summary>
public sealed class StringClientBackchannel : Component, IClientBackchannel
{
    public string controlName = "String1";
    public string notifyMethod = "yourMethod";
    public CALL_TYPE callType = CALL_TYPE.Every_Frame;
    public StringBackchannelType stringBackchannel = new();
    public string backchannelKey = "";
    public string? lastValue = "";

    protected override void onCreated() =>
        stringBackchannel = ClientRegistration.register<StringBackchannelType>(BACKCHANNELTYPE_STRING, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        if (stringBackchannel.serverKey != null) mapDataStructureToMethod();
    }

    public void mapDataStructureToMethod()
    {
        if (callType == CALL_TYPE.Every_Frame)
        {
            sceneObject.sendNamedMessage(notifyMethod, stringBackchannel);
            return;
        }
        string? value = stringBackchannel.STRING_VALUE;
        if (value != lastValue) sceneObject.sendNamedMessage(notifyMethod, stringBackchannel);
        lastValue = value;
    }
}
