using Tamsel.ClientControls;
using Tamsel.Platform;

/// <summary>Every frame, puts a text variable (the player's name) into a text-data control, which sends it to the game.</summary>
public sealed class sendName : Component
{
    public StringDataClientController? stringData;
    public int myNmeVar = Tamsel.Quiz.QuizVariables.TYPED_NAME;
    public string myName = "";

    protected override void onEachFrame()
    {
        myName = engine.variables.getStringVar(myNmeVar, true, 0);
        stringData?.setValue(myName);
    }
}
