namespace Tamsel.Platform;

/// <summary>A node of the scene tree: a name, a transform, an optional UI rectangle and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> componentList = new();
    internal readonly List<SceneObject> childList = new();
    private bool activeSelfValue = true;

    public GameEngine engine { get; }
    public string name { get; set; }
    public Transform transform { get; }
    public SceneObject? parent { get; private set; }
    public bool isDestroyed { get; internal set; }
    internal bool keptAcrossLoads;

    /// <summary>The UI rectangle, present on objects that are laid out on a canvas.</summary>
    public UiRect? rect { get; private set; }

    internal SceneObject(GameEngine engine, string name)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
    }

    public IReadOnlyList<SceneObject> children => childList;
    public IReadOnlyList<Component> components => componentList;

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeSelfValue && (parent?.activeInHierarchy ?? true) && !isDestroyed;

    /// <summary>Adds a UI rectangle to this object (once) and returns it.</summary>
    public UiRect addRect()
    {
        rect ??= new UiRect(this);
        return rect;
    }

    /// <summary>
    /// Adds a component whose settings the caller has already filled in; its <c>onCreated</c>
    /// runs at once, and it joins the frames from the next frame on.
    /// </summary>
    public T add<T>(T component) where T : Component
    {
        engine.attach(this, component);
        return component;
    }

    public T add<T>() where T : Component, new() => add(new T());

    public T? getComponent<T>() where T : class
    {
        foreach (Component c in componentList)
            if (!c.isDestroyed && c is T t) return t;
        return null;
    }

    public void getComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in componentList)
            if (!c.isDestroyed && c is T t) into.Add(t);
    }

    public T? getComponentInChildren<T>() where T : class
    {
        if (getComponent<T>() is { } own) return own;
        foreach (SceneObject child in childList)
            if (child.getComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public SceneObject? findChild(string childName)
    {
        foreach (SceneObject child in childList)
            if (child.name == childName) return child;
        return null;
    }

    public void setParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (SceneObject? p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'");
        bool wasActive = activeInHierarchy;
        Vec3f worldPosition = transform.position;
        Quatf worldRotation = transform.rotation;
        parent?.childList.Remove(this);
        parent = newParent;
        newParent?.childList.Add(this);
        if (keepWorldPosition)
        {
            transform.position = worldPosition;
            transform.rotation = worldRotation;
        }
        engine.activationChanged(this, wasActive);
    }

    internal void setParentOnDestroy()
    {
        parent?.childList.Remove(this);
        parent = null;
    }

    public void setActive(bool active)
    {
        if (active == activeSelfValue) return;
        bool wasActive = activeInHierarchy;
        activeSelfValue = active;
        engine.activationChanged(this, wasActive);
    }

    /// <summary>
    /// Calls every method named <paramref name="methodName"/> (public or not) that takes one
    /// parameter accepting <paramref name="argument"/>, or none, on every component of this object.
    /// No such method is no error.
    /// </summary>
    public void sendNamedMessage(string methodName, object? argument = null)
    {
        NamedCalls calls = namedCalls is { } known && known.name == methodName && known.components == componentList.Count
            ? known
            : namedCalls = NamedCalls.of(methodName, componentList);
        (Component component, NamedMethod method)[] list = calls.list;
        for (int i = 0; i < list.Length; i++)
        {
            (Component c, NamedMethod m) = list[i];
            if (!c.isDestroyed && m.accepts(argument)) m.invoke(c, argument);
        }
    }

    /// <summary>
    /// The methods of the last name called on this object, component by component: a binding calls
    /// one name on its object for every phone every frame. Components are only ever added (a
    /// destroyed one stays, marked), so their count tells when to look again.
    /// </summary>
    private sealed class NamedCalls
    {
        public required string name;
        public required int components;
        public required (Component, NamedMethod)[] list;

        public static NamedCalls of(string name, List<Component> components)
        {
            var list = new List<(Component, NamedMethod)>();
            foreach (Component c in components)
                foreach (NamedMethod m in NamedMethods.resolve(c.GetType(), name))
                    list.Add((c, m));
            return new NamedCalls { name = name, components = components.Count, list = list.ToArray() };
        }
    }

    private NamedCalls? namedCalls;

    public override string ToString() => $"SceneObject '{name}'";
}
