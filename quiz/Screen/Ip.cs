using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;

/// <summary>Publishes the phone's own network address as the text value of the game-id variable.</summary>
public sealed class Ip : Component
{
    public static string myIPAddressString = "";

    public void getIP()
    {
        myIPAddressString = TamselController.myIPAddress;
        engine.variables.setStringVar(QuizVariables.GAME_ID, myIPAddressString, true);
        Log.write("Own address: " + myIPAddressString);
    }
}
