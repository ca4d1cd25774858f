namespace Tamsel.Platform;

/// <summary>Fades a whole UI subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    protected internal override void onCreated() => sceneObject.addRect();

    /// <summary>The product of the alphas of every active canvas group on the object and its ancestors.</summary>
    public static float alphaAbove(SceneObject obj)
    {
        float a = 1f;
        for (SceneObject? o = obj; o != null; o = o.parent)
            for (int i = 0; i < o.componentList.Count; i++)
                if (o.componentList[i] is CanvasGroup g && g.isActiveAndEnabled) a *= g.alpha;
        return a;
    }
}
