namespace Tamsel.Platform;

/// <summary>One thing to draw: an image or a text, where it lies on the screen (pixels, y up) and how opaque.</summary>
public struct UiDrawItem
{
    public Image? image;
    public Text? text;
    public PixelRect screenRect;
    public float alpha;
    /// <summary>Screen pixels per canvas unit, down (for font sizes).</summary>
    public float pixelsPerUnit;
}

/// <summary>
/// The UI of a frame as a list of items in draw order, back to front, made in one walk down each
/// canvas's tree: every element's rectangle and alpha come from its parent's, so the walk costs
/// the same per element however deep the tree. Fully transparent items are left out. It touches
/// no graphics device and, once its list has grown to the scene's size, allocates nothing.
/// </summary>
public sealed class UiBatch
{
    private UiDrawItem[] items = new UiDrawItem[256];
    private readonly List<Canvas> canvases = new();

    public int count { get; private set; }
    public ref readonly UiDrawItem this[int index] => ref items[index];

    public void prepare(GameEngine engine)
    {
        count = 0;
        canvases.Clear();
        foreach (Canvas c in engine.canvases)
            if (c.isActiveAndEnabled && !insideAnotherCanvas(c)) canvases.Add(c);
        for (int i = 1; i < canvases.Count; i++) // stable insertion sort by sort order; there are few canvases
        {
            Canvas moving = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortOrder > moving.sortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = moving;
        }
        foreach (Canvas c in canvases)
        {
            UiRect root = c.rect!;
            walk(c.sceneObject, new PixelRect(0, 0, root.sizeDelta.x, root.sizeDelta.y), 1f, c.unitsToPixels);
        }
    }

    private void walk(SceneObject obj, PixelRect rect, float alpha, Vec2f scale)
    {
        if (!obj.activeSelf || obj.isDestroyed) return;
        List<Component> components = obj.componentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.isActiveAndEnabled) alpha *= g.alpha;
        PixelRect screen = UiRect.toScreen(rect, scale);
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.isDestroyed || !c.enabled) continue;
            if (c is Image image)
            {
                float a = image.color.a * (image.sprite?.color.a ?? 1f) * alpha;
                if (a > 0.001f) add(new UiDrawItem { image = image, screenRect = screen, alpha = a, pixelsPerUnit = scale.y });
            }
            else if (c is Text text && text.text.Length > 0)
            {
                float a = text.color.a * alpha;
                if (a > 0.001f) add(new UiDrawItem { text = text, screenRect = screen, alpha = a, pixelsPerUnit = scale.y });
            }
        }
        List<SceneObject> children = obj.childList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (child.rect is not { } r) continue;
            if (child.getComponent<Canvas>() is { } inner) walk(child, new PixelRect(0, 0, r.sizeDelta.x, r.sizeDelta.y), alpha, inner.unitsToPixels);
            else walk(child, r.canvasRectWithin(rect), alpha, scale);
        }
    }

    private static bool insideAnotherCanvas(Canvas c)
    {
        for (SceneObject? o = c.sceneObject.parent; o != null; o = o.parent)
            if (o.getComponent<Canvas>() != null) return true;
        return false;
    }

    private void add(in UiDrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }
}
