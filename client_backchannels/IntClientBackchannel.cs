using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

/// <summary>Hands the game's int value to <see cref="notifyMethod"/> every frame once the game has answered the inventory.</summary>
public sealed class IntClientBackchannel : Component, IClientBackchannel
{
    public string controlName = "Int1";
    public string notifyMethod = "yourMethod";
    public IntBackchannelType intBackchannel = new();
    public string backchannelKey = "";

    protected override void onCreated() =>
        intBackchannel = ClientRegistration.register<IntBackchannelType>(BACKCHANNELTYPE_INT, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        if (intBackchannel.serverKey != null) mapDataStructureToMethod();
    }

    public void mapDataStructureToMethod() => sceneObject.sendNamedMessage(notifyMethod, intBackchannel);
}
