using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;

/// <summary>Publishes the phone's own network address as the text value of the game-id variable.</summary>
public sealed class Ip : Component
{
    /// <summary>The address the last phone of the process found (a process has one phone); the footer shows its own link's.</summary>
    public static string myIPAddressString = "";

    public void getIP()
    {
        myIPAddressString = this.link.myIPAddress;
        engine.variables.setStringVar(QuizVariables.GAME_ID, myIPAddressString, true);
        Log.write("Own address: " + myIPAddressString);
    }
}
