namespace Tamsel.Platform;

/// <summary>A factory that makes a fresh object tree each time it is instantiated.</summary>
public sealed class SceneTemplate
{
    private readonly Func<GameEngine, SceneObject> build;
    public string name { get; }

    public SceneTemplate(string name, Func<GameEngine, SceneObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public SceneObject instantiate(GameEngine engine, SceneObject? parent = null)
    {
        SceneObject root = build(engine);
        if (parent != null) root.setParent(parent);
        return root;
    }
}
