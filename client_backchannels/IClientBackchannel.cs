namespace Tamsel.ClientBackchannels;

/// <summary>A phone receiver: hands its backchannel record to a handler named by <c>notifyMethod</c> on its own scene object.</summary>
public interface IClientBackchannel
{
    void mapDataStructureToMethod();
}
