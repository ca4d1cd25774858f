namespace Tamsel.Platform;

/// <summary>
/// The root of a UI tree. Its rectangle is <see cref="referenceWidth"/> canvas units wide and as
/// tall as the screen's aspect makes it, so one canvas unit is the same number of pixels across
/// and down; with a <see cref="referenceHeight"/> it grows wider instead where it would be less
/// tall than that, so a layout made for that size always fits. Canvases are drawn in order of
/// <see cref="sortOrder"/>, then of creation.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080;
    /// <summary>0: no minimum height.</summary>
    public float referenceHeight;
    public int sortOrder;

    /// <summary>Screen pixels per canvas unit, across and down.</summary>
    public Vec2f unitsToPixels
    {
        get
        {
            Vec2f size = rect!.sizeDelta;
            return new Vec2f(engine.screen.width / size.x, engine.screen.height / size.y);
        }
    }

    protected internal override void onCreated()
    {
        UiRect r = sceneObject.addRect();
        r.anchorMin = Vec2f.zero;
        r.anchorMax = Vec2f.zero;
        r.pivot = Vec2f.zero;
        r.anchoredPosition = Vec2f.zero;
        fitToScreen();
        engine.canvases.Add(this);
    }

    protected internal override void onDestroyed() => engine.canvases.Remove(this);

    /// <summary>Follows the screen size; the engine calls it at the start of every frame.</summary>
    internal void fitToScreen()
    {
        float aspect = engine.screen.width > 0 && engine.screen.height > 0 ? (float)engine.screen.height / engine.screen.width : 1f;
        float width = referenceWidth, height = referenceWidth * aspect;
        if (height < referenceHeight)
        {
            height = referenceHeight;
            width = height / aspect;
        }
        rect!.sizeDelta = new Vec2f(width, height);
    }
}
