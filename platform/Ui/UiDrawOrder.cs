namespace Tamsel.Platform;

/// <summary>
/// The order in which UI is drawn, back to front: canvases by sort order (then creation), each
/// tree depth first, inactive subtrees left out. The last object listed is the one on top.
/// </summary>
public static class UiDrawOrder
{
    /// <summary>Fills <paramref name="into"/> (cleared first) without allocating once it has grown to the scene's size.</summary>
    public static void fill(GameEngine engine, List<SceneObject> into, List<Canvas> canvasBuffer)
    {
        into.Clear();
        canvasBuffer.Clear();
        foreach (Canvas c in engine.canvases)
            if (c.isActiveAndEnabled && !isInsideAnotherCanvas(c)) canvasBuffer.Add(c);
        // insertion sort: stable, allocation-free, and there are only a few canvases
        for (int i = 1; i < canvasBuffer.Count; i++)
        {
            Canvas moving = canvasBuffer[i];
            int j = i - 1;
            while (j >= 0 && canvasBuffer[j].sortOrder > moving.sortOrder) { canvasBuffer[j + 1] = canvasBuffer[j]; j--; }
            canvasBuffer[j + 1] = moving;
        }
        foreach (Canvas c in canvasBuffer) addTree(c.sceneObject, into);
    }

    private static bool isInsideAnotherCanvas(Canvas c)
    {
        for (SceneObject? o = c.sceneObject.parent; o != null; o = o.parent)
            if (o.getComponent<Canvas>() != null) return true;
        return false;
    }

    private static void addTree(SceneObject root, List<SceneObject> into)
    {
        if (!root.activeSelf || root.isDestroyed) return;
        into.Add(root);
        for (int i = 0; i < root.childList.Count; i++) addTree(root.childList[i], into);
    }
}
