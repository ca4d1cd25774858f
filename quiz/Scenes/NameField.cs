using Tamsel.Platform;

namespace Tamsel.Quiz;

/// <summary>
/// The player's name, typed with the keyboard into a text variable while the field is on screen.
/// Enter runs <see cref="onEnter"/>. Only printable characters are taken, up to the screens' length.
/// </summary>
public sealed class NameField : Component
{
    public int variableId = QuizVariables.TYPED_NAME;
    public int maxLength = QuizContract.NAME_LENGTH;
    public Text? shown;
    public string placeholder = "type your name";
    public Action? onEnter;

    protected override void onEachFrame()
    {
        InputState input = engine.input;
        input.textInputActive = true;
        VariableStore vars = engine.variables;
        string name = vars.getStringVar(variableId, true);
        string edited = name;
        for (int i = 0; i < input.typedCount; i++)
        {
            char c = input.getTyped(i);
            if (!char.IsControl(c) && !char.IsSurrogate(c) && edited.Length < maxLength && !(c == ' ' && edited.Length == 0)) edited += c;
        }
        if (input.getKeyDown(KeyCode.Backspace) && edited.Length > 0) edited = edited[..^1];
        if (edited != name) vars.setStringVar(variableId, edited, true);
        if (shown != null)
        {
            string text = edited.Length == 0 ? placeholder : edited;
            if (shown.text != text) shown.text = text;
            shown.color = edited.Length == 0 ? QuizTheme.muted : QuizTheme.text;
        }
        if (input.getKeyDown(KeyCode.Enter)) onEnter?.Invoke();
    }

    protected override void onDeactivated() => engine.input.textInputActive = false;
}
