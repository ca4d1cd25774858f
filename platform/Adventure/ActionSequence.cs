namespace Tamsel.Platform;

/// <summary>
/// A screen cue: actions run in order from the first; a wait hands the rest to a later frame.
/// Everything before the first wait has been done when <see cref="runSequence"/> returns.
/// Running a cue again restarts it; a wait of the earlier run then leads nowhere.
/// </summary>
public sealed class ActionSequence : Component
{
    public List<CueAction> actions = new();
    private int runNumber;

    public VariableStore variables => engine.variables;
    public bool isWaiting { get; private set; }

    public ActionSequence then(CueAction action)
    {
        actions.Add(action);
        return this;
    }

    public void runSequence()
    {
        runNumber++;
        runFrom(0, runNumber);
    }

    private void runFrom(int index, int run)
    {
        isWaiting = false;
        for (int i = index; i < actions.Count; i++)
        {
            float wait = actions[i].run(this);
            if (run != runNumber) return; // the cue was restarted by one of its own actions
            if (wait > 0)
            {
                isWaiting = true;
                int next = i + 1;
                engine.timers.schedule(this, wait, () => { if (run == runNumber) runFrom(next, run); });
                return;
            }
        }
    }
}
