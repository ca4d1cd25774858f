using Tamsel.Platform;

namespace Tamsel.Quiz;

/// <summary>
/// The player's name, typed with the keyboard into a text variable while the field is on screen.
/// Enter runs <see cref="onEnter"/>. What is typed is kept as the game will keep it (cleaned, up to
/// the names' length), and Backspace takes away one whole character, an emoji as well.
/// </summary>
public sealed class NameField : Component
{
    public int variableId = QuizVariables.TYPED_NAME;
    public int maxLength = QuizContract.NAME_LENGTH;
    public Text? shown;
    /// <summary>What the field shows while empty: the screen sets it in its language.</summary>
    public string placeholder = "";
    public Action? onEnter;

    protected override void onEachFrame()
    {
        InputState input = engine.input;
        input.textInputActive = true;
        VariableStore vars = engine.variables;
        string name = vars.getStringVar(variableId, true);
        string edited = name;
        if (input.typedCount > 0)
        {
            var typed = new System.Text.StringBuilder(name);
            for (int i = 0; i < input.typedCount; i++)
            {
                char c = input.getTyped(i);
                if (!char.IsControl(c)) typed.Append(c);
            }
            // what the game keeps of it: no invisible characters, no leading space, at most maxLength characters
            string whole = typed.ToString();
            bool trailingSpace = whole.EndsWith(' ');
            edited = QuizNames.cut(QuizNames.tidy(whole), maxLength); // the field takes no more: nothing is cut unseen
            if (trailingSpace && edited.Length > 0 && QuizNames.length(edited) < maxLength) edited += " ";
        }
        if (input.getKeyDown(KeyCode.Backspace) && edited.Length > 0) edited = QuizNames.cut(edited, QuizNames.length(edited) - 1);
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
