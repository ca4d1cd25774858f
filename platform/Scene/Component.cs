namespace Tamsel.Platform;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need; public fields are the
/// component's settings and are filled in where the scene is built, before it is added.
/// The order in which the engine calls the hooks is written down in <see cref="GameEngine.runFrame"/>.
/// </summary>
public abstract class Component
{
    private bool enabledValue = true;

    public SceneObject sceneObject { get; internal set; } = null!;
    public GameEngine engine => sceneObject.engine;
    public Transform transform => sceneObject.transform;
    public UiRect? rect => sceneObject.rect;
    public string name => sceneObject.name;

    public bool isDestroyed { get; internal set; }
    internal bool hadFirstFrame;
    internal bool activatedState;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (value == enabledValue) return;
            enabledValue = value;
            engine.refreshActivation(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !isDestroyed && enabledValue && sceneObject.activeInHierarchy;

    /// <summary>When the component is added; its settings are already set.</summary>
    protected internal virtual void onCreated() { }
    /// <summary>When it becomes active and enabled (right after <see cref="onCreated"/> if it already is).</summary>
    protected internal virtual void onActivated() { }
    protected internal virtual void onDeactivated() { }
    /// <summary>Before its first frame, once the layout exists.</summary>
    protected internal virtual void onFirstFrame() { }
    protected internal virtual void onEachFrame() { }
    /// <summary>Every frame, after every component's <see cref="onEachFrame"/> and the due timers.</summary>
    protected internal virtual void onAfterFrame() { }
    protected internal virtual void onPhysicsStep() { }
    protected internal virtual void onDestroyed() { }
    protected internal virtual void onAppQuit() { }

    public T? getComponent<T>() where T : class => sceneObject.getComponent<T>();

    /// <summary>Calls this component's method <paramref name="methodName"/> once, after <paramref name="delaySeconds"/> of game time.</summary>
    public void scheduleOnce(string methodName, float delaySeconds) =>
        engine.timers.schedule(this, methodName, delaySeconds, 0f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/> and then every <paramref name="periodSeconds"/>.</summary>
    public void scheduleRepeating(string methodName, float delaySeconds, float periodSeconds) =>
        engine.timers.schedule(this, methodName, delaySeconds, periodSeconds);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component.</summary>
    public void cancelScheduled(string methodName) => engine.timers.cancel(this, methodName);

    /// <summary>Cancels every pending call on this component.</summary>
    public void cancelScheduled() => engine.timers.cancel(this, null);

    public bool isScheduled(string methodName) => engine.timers.isScheduled(this, methodName);

    public static void sendNamedMessage(SceneObject target, string methodName, object? argument = null) =>
        target.sendNamedMessage(methodName, argument);
}
