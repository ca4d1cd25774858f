namespace Tamsel.Platform;

/// <summary>
/// Calls to a component's method by name at a game time, once or repeating. A call is made only
/// while its component exists; a destroyed component's entries are dropped. Ticking allocates nothing.
/// </summary>
public sealed class TimerQueue
{
    private struct Entry
    {
        public Component owner;
        public string? methodName;
        public NamedMethod? method;
        public Action? callback;
        public double due;
        public double period;
        public bool live;
    }

    private Entry[] entries = new Entry[16];
    private int count;
    private readonly GameTime clock;

    internal TimerQueue(GameTime clock) { this.clock = clock; }

    public int pendingCount
    {
        get { int n = 0; for (int i = 0; i < count; i++) if (entries[i].live) n++; return n; }
    }

    internal void schedule(Component owner, string methodName, float delay, float period)
    {
        NamedMethod? method = NamedMethods.resolveParameterless(owner.GetType(), methodName);
        add(new Entry { owner = owner, methodName = methodName, method = method, due = clock.time + delay, period = period, live = true });
    }

    /// <summary>Runs a callback owned by a component, used by the engine's own services (cues).</summary>
    internal void schedule(Component owner, float delay, Action callback) =>
        add(new Entry { owner = owner, callback = callback, due = clock.time + delay, live = true });

    private void add(Entry entry)
    {
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        entries[count++] = entry;
    }

    internal void cancel(Component owner, string? methodName)
    {
        for (int i = 0; i < count; i++)
            if (entries[i].owner == owner && entries[i].methodName != null && (methodName == null || entries[i].methodName == methodName))
                entries[i].live = false;
    }

    internal void cancelAll(Component owner)
    {
        for (int i = 0; i < count; i++)
            if (entries[i].owner == owner) entries[i].live = false;
    }

    internal bool isScheduled(Component owner, string methodName)
    {
        for (int i = 0; i < count; i++)
            if (entries[i].live && entries[i].owner == owner && entries[i].methodName == methodName) return true;
        return false;
    }

    /// <summary>Makes the calls that are due at the current game time. Entries added meanwhile wait for the next tick.</summary>
    internal void tick()
    {
        int end = count;
        double now = clock.time;
        for (int i = 0; i < end; i++)
        {
            ref Entry e = ref entries[i];
            if (!e.live) continue;
            if (e.owner.isDestroyed) { e.live = false; continue; }
            if (now < e.due) continue;
            if (e.period > 0) e.due += e.period;
            else e.live = false;
            Component owner = e.owner;
            NamedMethod? method = e.method;
            Action? callback = e.callback;
            // `e` may move if a call schedules more timers; only the copies above are used from here.
            if (callback != null) callback();
            else method?.invoke(owner, null);
        }
        compact();
    }

    private void compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            if (!entries[read].live) continue;
            if (write != read) entries[write] = entries[read];
            write++;
        }
        for (int i = write; i < count; i++) entries[i] = default;
        count = write;
    }
}
