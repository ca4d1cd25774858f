namespace Tamsel.Platform;

/// <summary>
/// The world: every scene object and component, the frame loop, time, input, timers, scenes.
/// A host (headless or a window) owns one engine and calls <see cref="runFrame"/>.
/// Everything here runs on the main thread.
/// </summary>
public sealed class GameEngine
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> live = new();
    /// <summary>The live components that have not had their first frame yet, in the frame's order: a settled scene of thousands costs nothing here.</summary>
    private Component[] awaitingFirstFrame = new Component[64];
    private int awaitingCount;
    private bool componentsChanged;

    internal readonly List<Canvas> canvases = new();
    internal readonly List<Selectable> selectables = new();
    private readonly Dictionary<string, Action<GameEngine>> scenes = new();
    private string? pendingScene;
    private bool inFrame;
    private double lastFrameRealTime;
    private double physicsAccumulator;
    private bool quitHooksRan;

    private struct PhysicsWaiter { public FrameTask task; public Action continuation; }
    private List<PhysicsWaiter> physicsWaiters = new();
    private List<PhysicsWaiter> resumingWaiters = new();

    public GameTime time { get; } = new();
    public InputState input { get; } = new();
    public Screen screen { get; } = new();
    public TimerQueue timers { get; }
    public PhysicsWorld physics { get; } = new();
    public VariableStore variables { get; } = new();
    public EngineServices services { get; } = new();
    public IVibrationService vibration { get; set; }
    public ISoundService sound { get; set; }
    public IInputSource? inputSource { get; set; }

    /// <summary>Draws the frame; none in the headless host.</summary>
    public Action<GameEngine>? renderer { get; set; }

    /// <summary>The UI event system that runs in this engine's frames, if the scene has one.</summary>
    public EventSystem? eventSystem { get; internal set; }

    public bool quitRequested { get; private set; }

    /// <summary>
    /// Off (a real run): a per-frame hook that fails is logged once per component and hook, and the
    /// frame goes on with the next component, so one faulty component never ends the game. On (the
    /// headless host of the tests): every failure propagates.
    /// </summary>
    public bool rethrowFailures { get; set; }
    private readonly HashSet<(Component, string)> reportedFailures = new();
    public string? activeSceneName { get; private set; }

    public GameEngine(IClock? clock = null)
    {
        if (clock != null) time.clock = clock;
        lastFrameRealTime = time.realTimeSinceStart;
        timers = new TimerQueue(time);
        vibration = new RecordingVibration(() => time.realTimeSinceStart);
        sound = new RecordingSound(() => time.realTimeSinceStart);
    }

    public IReadOnlyList<SceneObject> allObjects => objects;

    public SceneObject createObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        objects.Add(obj);
        if (parent != null) obj.setParent(parent);
        return obj;
    }

    /// <summary>
    /// One frame, in this order:
    /// 1. sample input, and fit the canvases to the screen; Escape asks to close; then
    ///    <see cref="frameStarting"/>, where what other threads gathered is handed over;
    /// 2. <c>onFirstFrame</c> for components that have not had one;
    /// 3. the physics steps owed by the elapsed time: <c>onPhysicsStep</c>, bodies integrate,
    ///    frame tasks waiting for a physics step resume;
    /// 4. the UI event system;
    /// 5. <c>onEachFrame</c> for all;
    /// 6. due timers;
    /// 7. <c>onAfterFrame</c> for all;
    /// 8. draw;
    /// 9. a scene load asked for during the frame.
    /// Components created during a frame get <c>onCreated</c> at once and join the next frame.
    /// </summary>
    public void runFrame()
    {
        inFrame = true;
        try
        {
            double now = time.realTimeSinceStart;
            float delta = time.frameCount == 0 ? 0f : (float)Math.Clamp(now - lastFrameRealTime, 0, time.maxFrameDelta);
            lastFrameRealTime = now;
            time.realTimeAtFrameStart = now;
            time.deltaTime = delta;
            time.time += delta;
            time.frameCount++;
            takeFrameSnapshot();

            input.beginSample();
            inputSource?.sample(input);
            if (input.getKeyDown(KeyCode.Escape)) askToClose();
            frameStarting?.Invoke();
            for (int i = 0; i < canvases.Count; i++) canvases[i].fitToScreen();

            int waiting = 0; // those still inactive wait on for a frame they are active in
            for (int i = 0; i < awaitingCount; i++)
            {
                Component c = awaitingFirstFrame[i];
                if (c.hadFirstFrame) continue;
                if (!c.isActiveAndEnabled)
                {
                    awaitingFirstFrame[waiting++] = c;
                    continue;
                }
                c.hadFirstFrame = true;
                c.onFirstFrame();
            }
            Array.Clear(awaitingFirstFrame, waiting, awaitingCount - waiting);
            awaitingCount = waiting;

            physicsAccumulator += delta;
            while (physicsAccumulator >= time.fixedDeltaTime)
            {
                physicsAccumulator -= time.fixedDeltaTime;
                physicsStep();
            }

            eventSystem?.processFrame();

            for (int i = 0; i < eachFrame.count; i++)
            {
                Component c = eachFrame.items[i];
                if (!c.hadFirstFrame || !c.isActiveAndEnabled) continue;
                try { c.onEachFrame(); }
                catch (Exception e) when (!rethrowFailures) { reportFailure(c, "onEachFrame", e); }
            }

            timers.tick();

            for (int i = 0; i < afterFrame.count; i++)
            {
                Component c = afterFrame.items[i];
                if (!c.hadFirstFrame || !c.isActiveAndEnabled) continue;
                try { c.onAfterFrame(); }
                catch (Exception e) when (!rethrowFailures) { reportFailure(c, "onAfterFrame", e); }
            }

            renderer?.Invoke(this);
        }
        finally
        {
            inFrame = false;
        }
        if (pendingScene is { } scene)
        {
            pendingScene = null;
            loadSceneNow(scene);
        }
    }

    private void reportFailure(Component c, string hook, Exception e)
    {
        if (reportedFailures.Add((c, hook)))
            Log.write($"Error: {hook} of {c.GetType().Name} on '{c.sceneObject.name}' failed, the frame goes on (said once): {e.GetType().Name}: {e.Message}");
    }

    private void physicsStep()
    {
        for (int i = 0; i < physicsSteps.count; i++)
        {
            Component c = physicsSteps.items[i];
            if (!c.hadFirstFrame || !c.isActiveAndEnabled) continue;
            try { c.onPhysicsStep(); }
            catch (Exception e) when (!rethrowFailures) { reportFailure(c, "onPhysicsStep", e); }
        }
        physics.step(time.fixedDeltaTime);

        (resumingWaiters, physicsWaiters) = (physicsWaiters, resumingWaiters);
        for (int i = 0; i < resumingWaiters.Count; i++)
        {
            PhysicsWaiter w = resumingWaiters[i];
            if (w.task.mayResume) w.continuation();
        }
        resumingWaiters.Clear();
    }

    internal void waitForPhysicsStep(FrameTask task, Action continuation) =>
        physicsWaiters.Add(new PhysicsWaiter { task = task, continuation = continuation });

    private void takeFrameSnapshot()
    {
        if (!componentsChanged) return;
        componentsChanged = false;
        live.RemoveAll(static c => c.isDestroyed);
        Array.Clear(awaitingFirstFrame, 0, awaitingCount);
        awaitingCount = 0;
        foreach (Component c in live)
        {
            if (c.hadFirstFrame) continue;
            if (awaitingCount == awaitingFirstFrame.Length) Array.Resize(ref awaitingFirstFrame, awaitingCount * 2);
            awaitingFirstFrame[awaitingCount++] = c;
        }
        eachFrame.fill(live, FrameHooks.EACH);
        afterFrame.fill(live, FrameHooks.AFTER);
        physicsSteps.fill(live, FrameHooks.PHYSICS);
    }

    // The components whose class has the hook, in the frame's order: a scene of thousands of images
    // and texts costs a frame only the components that do something in it.
    private readonly FrameHooks.List eachFrame = new(), afterFrame = new(), physicsSteps = new();

    internal void attach(SceneObject obj, Component component)
    {
        if (obj.isDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed {obj}");
        if (component.sceneObject != null) throw new InvalidOperationException($"{component.GetType().Name} is already on {component.sceneObject}");
        component.sceneObject = obj;
        obj.componentList.Add(component);
        live.Add(component);
        componentsChanged = true;
        component.onCreated();
        if (!component.isDestroyed) refreshActivation(component);
    }

    internal void refreshActivation(Component c)
    {
        bool active = c.isActiveAndEnabled;
        if (active == c.activatedState) return;
        c.activatedState = active;
        if (active) c.onActivated();
        else c.onDeactivated();
    }

    internal void activationChanged(SceneObject obj, bool wasActive)
    {
        if (obj.activeInHierarchy == wasActive) return;
        refreshSubtree(obj);
    }

    private void refreshSubtree(SceneObject obj)
    {
        for (int i = 0; i < obj.componentList.Count; i++) refreshActivation(obj.componentList[i]);
        for (int i = 0; i < obj.childList.Count; i++) refreshSubtree(obj.childList[i]);
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public void destroy(SceneObject obj)
    {
        if (obj.isDestroyed) return;
        foreach (SceneObject child in obj.childList.ToArray()) destroy(child);
        foreach (Component c in obj.componentList.ToArray()) destroy(c);
        obj.isDestroyed = true;
        obj.setParentOnDestroy();
        objects.Remove(obj);
    }

    public void destroy(Component c)
    {
        if (c.isDestroyed) return;
        if (c.activatedState)
        {
            c.activatedState = false;
            c.onDeactivated();
        }
        c.isDestroyed = true;
        timers.cancelAll(c);
        c.onDestroyed();
        componentsChanged = true;
    }

    /// <summary>The first live object with that name, in creation order, or null.</summary>
    public SceneObject? find(string name)
    {
        foreach (SceneObject obj in objects)
            if (obj.name == name) return obj;
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, in creation order.</summary>
    public List<T> findAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in live)
            if (!c.isDestroyed && c is T t) result.Add(t);
        return result;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> into <paramref name="into"/> (cleared first); allocates nothing once it has grown.</summary>
    public void findAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (Component c in live)
            if (!c.isDestroyed && c is T t) into.Add(t);
    }

    public T? findFirst<T>() where T : class => findFirst<T>(static _ => true);

    /// <summary>The first live component of type <typeparamref name="T"/> that matches; pass a static lambda on frame paths.</summary>
    public T? findFirst<T>(Func<T, bool> match) where T : class
    {
        foreach (Component c in live)
            if (!c.isDestroyed && c is T t && match(t)) return t;
        return null;
    }

    /// <summary>Keeps the object's whole tree when another scene is loaded.</summary>
    public void keepAcrossLoads(SceneObject obj)
    {
        SceneObject root = obj;
        while (root.parent != null) root = root.parent;
        root.keptAcrossLoads = true;
    }

    public void registerScene(string name, Action<GameEngine> build) => scenes[name] = build;

    public bool hasScene(string name) => scenes.ContainsKey(name);

    /// <summary>
    /// Replaces every object that is not kept across loads with the scene's objects. Outside a
    /// frame it happens at once; during a frame, at the end of that frame.
    /// </summary>
    public void loadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        if (inFrame) pendingScene = name;
        else loadSceneNow(name);
    }

    private void loadSceneNow(string name)
    {
        foreach (SceneObject obj in objects.ToArray())
            if (obj.parent == null && !obj.keptAcrossLoads) destroy(obj);
        activeSceneName = name;
        scenes[name](this);
        Log.write($"Scene \"{name}\" loaded");
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void quit() => quitRequested = true;

    /// <summary>Runs at the start of every frame, before any component: the link hands over what arrived since the last frame.</summary>
    public event Action? frameStarting;

    /// <summary>Asked when the player closes with Escape: false holds the close, so that the scene can ask first or finish. None: Escape closes.</summary>
    public Func<bool>? closeGuard;

    /// <summary>Escape: quits, unless the scene's <see cref="closeGuard"/> holds it.</summary>
    public void askToClose()
    {
        if (closeGuard?.Invoke() ?? true) quit();
    }

    /// <summary>Calls <c>onAppQuit</c> on every live component, once; the host calls it when the application ends.</summary>
    public void runQuitHooks()
    {
        if (quitHooksRan) return;
        quitHooksRan = true;
        foreach (Component c in live.ToArray())
            if (!c.isDestroyed) c.onAppQuit();
    }
}
