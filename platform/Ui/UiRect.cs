namespace Tamsel.Platform;

/// <summary>
/// The placement of a UI element inside its parent's rectangle, in canvas units with y upward:
/// its anchors (fractions of the parent), its pivot (fraction of its own size), the offset of the
/// pivot from the anchor point, and its size.
/// </summary>
public sealed class UiRect
{
    private readonly SceneObject owner;

    public Vec2f anchoredPosition = Vec2f.zero;
    public Vec2f anchorMin = new(0.5f, 0.5f);
    public Vec2f anchorMax = new(0.5f, 0.5f);
    public Vec2f pivot = new(0.5f, 0.5f);
    /// <summary>Size in canvas units, added to the span of the anchors (equal anchors: the size itself).</summary>
    public Vec2f sizeDelta = new(100, 100);
    /// <summary>When set, the object's transform (its local x and y, in canvas units) moves the element too, so code that moves transforms moves it.</summary>
    public bool followsTransform;

    internal UiRect(SceneObject owner) { this.owner = owner; }

    public SceneObject sceneObject => owner;

    /// <summary>Sets point anchors, pivot, offset and size in one go.</summary>
    public UiRect place(Vec2f anchor, Vec2f anchoredPosition, Vec2f size, Vec2f? pivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        this.anchoredPosition = anchoredPosition;
        sizeDelta = size;
        this.pivot = pivot ?? new Vec2f(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public UiRect stretch(float inset = 0)
    {
        anchorMin = Vec2f.zero;
        anchorMax = Vec2f.one;
        anchoredPosition = Vec2f.zero;
        sizeDelta = new Vec2f(-2 * inset, -2 * inset);
        pivot = new Vec2f(0.5f, 0.5f);
        return this;
    }

    public UiRect? parentRect => owner.parent?.rect;

    /// <summary>The canvas this element is drawn on: the nearest canvas up the tree, itself included.</summary>
    public Canvas? canvas
    {
        get
        {
            for (SceneObject? o = owner; o != null; o = o.parent)
                if (o.getComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The rectangle in canvas units, relative to the canvas's lower-left corner.</summary>
    public PixelRect canvasRect
    {
        get
        {
            UiRect? parentUi = parentRect;
            if (parentUi == null || owner.getComponent<Canvas>() != null) return new PixelRect(0, 0, sizeDelta.x, sizeDelta.y);
            return canvasRectWithin(parentUi.canvasRect);
        }
    }

    /// <summary>The rectangle in canvas units, given its parent's: one step of <see cref="canvasRect"/>, for walks that go down the tree.</summary>
    public PixelRect canvasRectWithin(PixelRect p)
    {
        float left = p.x + p.width * anchorMin.x;
        float bottom = p.y + p.height * anchorMin.y;
        float w = p.width * (anchorMax.x - anchorMin.x) + sizeDelta.x;
        float h = p.height * (anchorMax.y - anchorMin.y) + sizeDelta.y;
        float anchorX = left + (p.width * (anchorMax.x - anchorMin.x)) * pivot.x;
        float anchorY = bottom + (p.height * (anchorMax.y - anchorMin.y)) * pivot.y;
        Vec2f offset = anchoredPosition;
        if (followsTransform) offset += new Vec2f(owner.transform.localPosition.x, owner.transform.localPosition.y);
        return new PixelRect(anchorX + offset.x - pivot.x * w, anchorY + offset.y - pivot.y * h, w, h);
    }

    /// <summary>A rectangle in canvas units as screen pixels: its corner on whole pixels, its size unrounded.</summary>
    public static PixelRect toScreen(PixelRect r, Vec2f unitsToPixels) =>
        new(MathF.Floor(r.x * unitsToPixels.x), MathF.Floor(r.y * unitsToPixels.y), r.width * unitsToPixels.x, r.height * unitsToPixels.y);

    /// <summary>The centre in canvas units, from the canvas's lower-left corner.</summary>
    public Vec2f canvasCentre { get { PixelRect r = canvasRect; return new Vec2f(r.x + r.width / 2, r.y + r.height / 2); } }

    /// <summary>Width and height in canvas units.</summary>
    public Vec2f size { get { PixelRect r = canvasRect; return new Vec2f(r.width, r.height); } }
    public float width => size.x;
    public float height => size.y;

    /// <summary>
    /// The rectangle in screen pixels, origin lower-left: its corner on whole pixels, its size
    /// unrounded, the same mapping the phone controls' hit tests use. What is drawn here is what is hit here.
    /// </summary>
    public PixelRect screenRect
    {
        get => toScreen(canvasRect, canvas?.unitsToPixels ?? Vec2f.one);
    }

    /// <summary>The pivot's position in screen pixels.</summary>
    public Vec2f position
    {
        get
        {
            PixelRect r = canvasRect;
            Vec2f s = canvas?.unitsToPixels ?? Vec2f.one;
            return new Vec2f((r.x + pivot.x * r.width) * s.x, (r.y + pivot.y * r.height) * s.y);
        }
        set
        {
            Vec2f s = canvas?.unitsToPixels ?? Vec2f.one;
            Vec2f now = position;
            anchoredPosition += new Vec2f((value.x - now.x) / s.x, (value.y - now.y) / s.y);
        }
    }
}
