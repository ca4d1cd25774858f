using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Tests.Support;

/// <summary>A headless game whose link registry is filled directly, as the receive thread would fill it, without sockets.</summary>
public class GameScene : IDisposable
{
    /// <summary>The test's own link, which the static facade and the scene's components act on.</summary>
    protected readonly OwnLink ownLink = new();
    protected readonly HeadlessHost host = new(1280, 720);
    protected GameEngine engine => host.engine;

    protected GameScene()
    {
        TamselController.peerType = TamselConstants.PEERTYPE_SERVER;
    }

    /// <summary>A phone at <paramref name="address"/> registers its controls (kind, name) and the link reports it.</summary>
    protected void connect(string address, params (string kind, string name)[] controls)
    {
        foreach (var (kind, name) in controls) TamselController.registerControl(kind, name, address);
        TamselController.isConnect = true;
        TamselController.forceConnectionRefresh();
    }


    protected static void disconnect(string key)
    {
        BaseControllerType r = record<BaseControllerType>(key);
        r.previousConnectionPlayerNumber = r.logicalPlayerNumber;
        r.logicalPlayerNumber = TamselConstants.PLAYERNUMBER_DISCONNECTED;
    }

    public virtual void Dispose()
    {
        host.Dispose();
        ownLink.Dispose();
    }
}
