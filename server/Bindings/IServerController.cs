namespace Tamsel.ServerControls;

/// <summary>A game-side binding of one named phone control: it acts on each live record every frame.</summary>
public interface IServerController
{
    void mapDataStructureToAction(int index);
    void checkForNewConnections(bool isConnect, int playerNumber);
}
