/*
 * Registers a decimal record under controlName on creation, then sends the whole record to the
 * named method in each frame where it has a server key. The handler therefore takes a
 * DecimalBackchannelType, not a bare decimal.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

/// <summary>Hands the game's decimal value to <see cref="notifyMethod"/> every frame once the game has answered the inventory.</summary>
public sealed class DecimalClientBackchannel : Component, IClientBackchannel
{
    public string controlName = "Decimal1";
    public string notifyMethod = "yourMethod";
    /// <summary>
    /// Holds a blank record until onCreated replaces it, so a reference taken earlier goes stale.
    /// </summary>
    public DecimalBackchannelType decimalBackchannel = new();
    public string backchannelKey = "";

    protected override void onCreated() =>
        decimalBackchannel = ClientRegistration.register<DecimalBackchannelType>(BACKCHANNELTYPE_DECIMAL, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        if (decimalBackchannel.serverKey != null) mapDataStructureToMethod();
    }

    public void mapDataStructureToMethod() => sceneObject.sendNamedMessage(notifyMethod, decimalBackchannel);
}
