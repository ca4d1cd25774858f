using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

/// <summary>Hands the game's float value to <see cref="notifyMethod"/> every frame once the game has answered the inventory.</summary>
public sealed class FloatClientBackchannel : Component, IClientBackchannel
{
    public string controlName = "Float1";
    public string notifyMethod = "yourMethod";
    public FloatBackchannelType floatBackchannel = new();
    public string backchannelKey = "";

    protected override void onCreated() =>
        floatBackchannel = ClientRegistration.register<FloatBackchannelType>(BACKCHANNELTYPE_FLOAT, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        if (floatBackchannel.serverKey != null) mapDataStructureToMethod();
    }

    public void mapDataStructureToMethod() => sceneObject.sendNamedMessage(notifyMethod, floatBackchannel);
}
