namespace Tamsel.Platform;

/// <summary>A UI image: its sprite (or a plain rectangle when none) in its colour, faded by its canvas groups.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public ColorRgba color = ColorRgba.white;

    protected internal override void onCreated() => sceneObject.addRect();

    /// <summary>The alpha it is drawn with: its colour's alpha times every canvas group above it.</summary>
    public float drawnAlpha => color.a * (sprite?.color.a ?? 1f) * CanvasGroup.alphaAbove(sceneObject);
}
