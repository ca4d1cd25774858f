/*
 * Gets a double record by registering controlName on creation, then polls it once per frame and
 * forwards it whether or not the value has moved. The handler receives the record object and reads
 * the number from it.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

/// <summary>Hands the game's double value to <see cref="notifyMethod"/> every frame once the game has answered the inventory.</summary>
public sealed class DoubleClientBackchannel : Component, IClientBackchannel
{
    public string controlName = "Double1";
    public string notifyMethod = "yourMethod";
    public DoubleBackchannelType doubleBackchannel = new();
    public string backchannelKey = "";

    protected override void onCreated() =>
        doubleBackchannel = ClientRegistration.register<DoubleBackchannelType>(BACKCHANNELTYPE_DOUBLE, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        // A null server key means no answer yet, so the frame passes without a message.
        if (doubleBackchannel.serverKey != null) mapDataStructureToMethod();
    }

    public void mapDataStructureToMethod() => sceneObject.sendNamedMessage(notifyMethod, doubleBackchannel);
}
