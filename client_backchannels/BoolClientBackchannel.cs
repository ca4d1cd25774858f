using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

/// <summary>
/// Hands the game's boolean value to <see cref="notifyMethod"/> once the game has answered the
/// inventory: every frame, or only in frames where it differs from the value seen last.
/// </summary>
public sealed class BoolClientBackchannel : Component, IClientBackchannel
{
    public string controlName = "Bool1";
    public string notifyMethod = "yourMethod";
    public CALL_TYPE callType = CALL_TYPE.Every_Frame;
    public BoolBackchannelType boolBackchannel = new();
    public string backchannelKey = "";
    public bool lastValue = false;

    protected override void onCreated() =>
        boolBackchannel = ClientRegistration.register<BoolBackchannelType>(BACKCHANNELTYPE_BOOL, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        if (boolBackchannel.serverKey != null) mapDataStructureToMethod();
    }

    public void mapDataStructureToMethod()
    {
        if (callType == CALL_TYPE.Every_Frame)
        {
            sceneObject.sendNamedMessage(notifyMethod, boolBackchannel);
            return;
        }
        bool value = boolBackchannel.BOOL_VALUE;
        if (value != lastValue) sceneObject.sendNamedMessage(notifyMethod, boolBackchannel);
        lastValue = value;
    }
}
