namespace Tamsel.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A UI text, laid out in its rectangle; size in canvas units.</summary>
public sealed class Text : Component
{
    public string text = "";
    public float fontSize = 40;
    public ColorRgba color = ColorRgba.black;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>False keeps the text on one line (a name): too long, it shrinks, then ends in an ellipsis.</summary>
    public bool wrap = true;

    protected internal override void onCreated() => sceneObject.addRect();

    public float drawnAlpha => color.a * CanvasGroup.alphaAbove(sceneObject);
}
