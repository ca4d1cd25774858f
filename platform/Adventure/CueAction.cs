/*
 * Builds the steps that an ActionSequence runs in list order. The factory methods capture their
 * arguments when the cue is built, but the work happens only when the sequence calls run. Most
 * steps wrap a delegate and return 0, so the next one follows in the same pass; a positive result
 * makes the sequence schedule the rest on its timers.
 */
namespace Tamsel.Platform;

/// <summary>One step of a cue. <see cref="run"/> returns the seconds the cue waits before its next step.</summary>
public abstract class CueAction
{
    public abstract float run(ActionSequence cue);

    public static CueAction setInteger(int id, int value) => new Do(c => c.variables.setIntegerVar(id, value, true));
    public static CueAction setBoolean(int id, bool value) => new Do(c => c.variables.setBooleanVar(id, value, true));
    public static CueAction setText(int id, string value) => new Do(c => c.variables.setStringVar(id, value, true));
    /// <summary>
    /// The index is stored unchecked; one outside the popup's labels makes its current label read
    /// as "".
    /// </summary>
    public static CueAction setPopup(int id, int index) => new Do(c => c.variables.setPopupIndex(id, index, true));

    /// <summary>Copies the integer, boolean and default-language text values of one variable into another.</summary>
    public static CueAction copy(int fromId, int toId) => new Do(c =>
    {
        VariableStore v = c.variables;
        // A source id that does not exist is read as 0, false and "", and those overwrite the
        // target. Each of the three writes raises the store's changed event, so a listener can see
        // a half-copied variable.
        v.setIntegerVar(toId, v.getIntegerVar(fromId, true), true);
        v.setBooleanVar(toId, v.getBooleanVar(fromId, true), true);
        v.setStringVar(toId, v.getStringVar(fromId, true), true);
    });

    /// <summary>Sets a boolean to whether a popup's current label equals <paramref name="text"/>.</summary>
    public static CueAction compareLabel(int popupId, string text, int resultId) =>
        new Do(c => c.variables.setBooleanVar(resultId, c.variables.getPopupLabel(popupId) == text, true));

    public static CueAction show(SceneObject target) => new Do(_ => target.setActive(true));
    public static CueAction hide(SceneObject target) => new Do(_ => target.setActive(false));
    public static CueAction enable(Component target) => new Do(_ => target.enabled = true);
    public static CueAction disable(Component target) => new Do(_ => target.enabled = false);
    public static CueAction callMethod(SceneObject target, string methodName, object? argument = null) =>
        new Do(_ => target.sendNamedMessage(methodName, argument));
    /// <summary>
    /// The other cue runs up to its first wait inside this step; this cue then goes on without
    /// waiting for the remainder.
    /// </summary>
    public static CueAction runCue(ActionSequence other) => new Do(_ => other.runSequence());
    /// <summary>
    /// Zero or negative seconds cause no pause, since the sequence schedules only when the result
    /// is above 0.
    /// </summary>
    public static CueAction wait(float seconds) => new Wait(seconds);

    private sealed class Do : CueAction
    {
        private readonly Action<ActionSequence> action;
        public Do(Action<ActionSequence> action) { this.action = action; }
        public override float run(ActionSequence cue) { action(cue); return 0; }
    }

    private sealed class Wait : CueAction
    {
        private readonly float seconds;
        public Wait(float seconds) { this.seconds = seconds; }
        public override float run(ActionSequence cue) => seconds;
    }
}
