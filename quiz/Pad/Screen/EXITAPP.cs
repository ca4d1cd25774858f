using Tamsel.Platform;

/// <summary>Quits the application: the host ends its run after this frame as when the window is closed (the link closes its sockets and ends its threads).</summary>
public sealed class EXITAPP : Component
{
    public void _EXITAPP()
    {
        engine.quit();
        Log.write("Quit");
    }
}
