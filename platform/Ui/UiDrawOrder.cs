namespace Tamsel.Platform;

/// <summary>The order in which UI is drawn, back to front: canvases by sort order, then each tree depth first.</summary>
public static class UiDrawOrder
{
    public static IEnumerable<SceneObject> walk(GameEngine engine)
    {
        var ordered = new List<Canvas>(engine.canvases);
        ordered.Sort((a, b) => a.sortOrder.CompareTo(b.sortOrder));
        foreach (Canvas c in ordered)
        {
            if (!c.isActiveAndEnabled || isInsideAnotherCanvas(c)) continue;
            foreach (SceneObject obj in depthFirst(c.sceneObject)) yield return obj;
        }
    }

    private static bool isInsideAnotherCanvas(Canvas c)
    {
        for (SceneObject? o = c.sceneObject.parent; o != null; o = o.parent)
            if (o.getComponent<Canvas>() != null) return true;
        return false;
    }

    private static IEnumerable<SceneObject> depthFirst(SceneObject root)
    {
        if (!root.activeInHierarchy) yield break;
        yield return root;
        for (int i = 0; i < root.childList.Count; i++)
            foreach (SceneObject o in depthFirst(root.childList[i])) yield return o;
    }
}
