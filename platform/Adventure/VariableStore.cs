namespace Tamsel.Platform;

public enum VariableKind { Integer, Boolean, Text, Popup }

/// <summary>One numbered variable. An integer and a text value can live side by side; a popup's integer is the index of its current label.</summary>
public sealed class GameVariable
{
    public int id { get; }
    public string label { get; }
    public VariableKind kind { get; }
    public int integerValue;
    public bool booleanValue;
    internal readonly Dictionary<int, string> textByLanguage = new();
    public IReadOnlyList<string> popupLabels { get; }

    internal GameVariable(int id, string label, VariableKind kind, IReadOnlyList<string>? popupLabels = null)
    {
        this.id = id;
        this.label = label;
        this.kind = kind;
        this.popupLabels = popupLabels ?? Array.Empty<string>();
    }

    /// <summary>The label of the current popup entry, or "" when the index is outside the list.</summary>
    public string currentLabel => integerValue >= 0 && integerValue < popupLabels.Count ? popupLabels[integerValue] : "";
}

/// <summary>
/// The numbered screen variables. A write is visible to the next read at once. Every call takes
/// the synchronise flag that callers pass; this store keeps one copy, so it is always in sync.
/// Texts are kept per language; a language without its own text reads the default language's (0).
/// Reading an id that was never defined or written gives 0, false or "".
/// </summary>
public sealed class VariableStore
{
    private readonly Dictionary<int, GameVariable> variables = new();

    /// <summary>Raised after every write, with the variable's id.</summary>
    public event Action<int>? changed;

    public GameVariable define(int id, string label, VariableKind kind, params string[] popupLabels)
    {
        var v = new GameVariable(id, label, kind, popupLabels.Length > 0 ? popupLabels : null);
        variables[id] = v;
        return v;
    }

    public GameVariable? get(int id) => variables.TryGetValue(id, out GameVariable? v) ? v : null;
    public IEnumerable<GameVariable> all => variables.Values.OrderBy(v => v.id);

    private GameVariable getOrCreate(int id, VariableKind kind)
    {
        if (!variables.TryGetValue(id, out GameVariable? v))
        {
            v = new GameVariable(id, $"Variable {id}", kind);
            variables[id] = v;
        }
        return v;
    }

    public int getIntegerVar(int id, bool synchronise) => get(id)?.integerValue ?? 0;

    public void setIntegerVar(int id, int value, bool synchronise)
    {
        getOrCreate(id, VariableKind.Integer).integerValue = value;
        changed?.Invoke(id);
    }

    public bool getBooleanVar(int id, bool synchronise) => get(id)?.booleanValue ?? false;

    public void setBooleanVar(int id, bool value, bool synchronise)
    {
        getOrCreate(id, VariableKind.Boolean).booleanValue = value;
        changed?.Invoke(id);
    }

    public string getStringVar(int id, bool synchronise, int language = 0)
    {
        GameVariable? v = get(id);
        if (v == null) return "";
        if (v.textByLanguage.TryGetValue(language, out string? text)) return text;
        return v.textByLanguage.TryGetValue(0, out string? fallback) ? fallback : "";
    }

    public void setStringVar(int id, string value, bool synchronise, int language = 0)
    {
        getOrCreate(id, VariableKind.Text).textByLanguage[language] = value;
        changed?.Invoke(id);
    }

    /// <summary>Sets a popup's current entry by index.</summary>
    public void setPopupIndex(int id, int index, bool synchronise)
    {
        getOrCreate(id, VariableKind.Popup).integerValue = index;
        changed?.Invoke(id);
    }

    public string getPopupLabel(int id) => get(id)?.currentLabel ?? "";
}
