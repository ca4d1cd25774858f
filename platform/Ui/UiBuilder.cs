namespace Tamsel.Platform;

/// <summary>Short forms for building UI in scene code: a canvas, a panel, a label, a button.</summary>
public static class UiBuilder
{
    /// <summary>A canvas laid out for <paramref name="referenceWidth"/> by <paramref name="referenceHeight"/> units, which always fit on the screen.</summary>
    public static SceneObject canvas(GameEngine engine, string name, float referenceWidth, float referenceHeight, int sortOrder = 0)
    {
        SceneObject obj = engine.createObject(name);
        obj.add(new Canvas { referenceWidth = referenceWidth, referenceHeight = referenceHeight, sortOrder = sortOrder });
        return obj;
    }

    public static Image panel(SceneObject parent, string name, Vec2f anchor, Vec2f position, Vec2f size, ColorRgba color, Sprite? sprite = null, Vec2f? pivot = null)
    {
        SceneObject obj = parent.engine.createObject(name, parent);
        var image = obj.add(new Image { color = color, sprite = sprite });
        obj.rect!.place(anchor, position, size, pivot);
        return image;
    }

    public static Text label(SceneObject parent, string name, string text, Vec2f anchor, Vec2f position, Vec2f size, float fontSize, ColorRgba color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Vec2f? pivot = null)
    {
        SceneObject obj = parent.engine.createObject(name, parent);
        var t = obj.add(new Text { text = text, fontSize = fontSize, color = color, alignment = alignment, bold = bold });
        obj.rect!.place(anchor, position, size, pivot);
        return t;
    }

    /// <summary>A stretched text over the whole of its parent.</summary>
    public static Text caption(SceneObject parent, string text, float fontSize, ColorRgba color, bool bold = true)
    {
        SceneObject obj = parent.engine.createObject(parent.name + " caption", parent);
        var t = obj.add(new Text { text = text, fontSize = fontSize, color = color, bold = bold });
        obj.rect!.stretch();
        return t;
    }
}
