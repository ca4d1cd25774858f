using Tamsel.Core;
using Tamsel.Platform;

/// <summary>
/// Finger painting: while a phone's finger is on its touchpad, every call puts one dot on this
/// panel at the matching spot of the canvas, in the colour mixed from the colour buttons held.
/// Dots are never taken away. Without an object named "Canvas" it says so once and paints nothing.
/// </summary>
public sealed class painting : Component
{
    public SceneTemplate? paintObject;
    public SceneObject? panel;
    public SceneObject? currentObject;
    public UiRect? currentRT;
    public Image? currentImage;
    public UiRect? canvas;
    public ColorRgba currentColor = BLACK;
    public float canvasWidth, canvasHeight;
    public float drawPositionX, drawPositionY;
    public bool isRed, isBlue, isGreen;

    public static readonly ColorRgba BLACK = new(0, 0, 0, 1);

    /// <summary>The mixed colour for each set of buttons held, by red, green and blue.</summary>
    public static ColorRgba mix(bool red, bool green, bool blue) => (red, green, blue) switch
    {
        (false, false, false) => BLACK,
        (true, false, false) => new ColorRgba(1, 0, 0, 1),
        (false, true, false) => new ColorRgba(0, 1, 0, 1),
        (false, false, true) => new ColorRgba(0, 0, 1, 1),
        (true, true, false) => new ColorRgba(1, 0.92156863f, 0.015686275f, 1),
        (true, false, true) => new ColorRgba(1, 0, 1, 1),
        (false, true, true) => new ColorRgba(0, 1, 1, 1),
        _ => new ColorRgba(1, 1, 1, 1),
    };

    public int dotCount { get; private set; }

    protected override void onFirstFrame()
    {
        currentColor = BLACK;
        canvas = engine.find("Canvas")?.rect;
        if (canvas == null) Log.write("Error: painting found no object named \"Canvas\" with a UI rectangle; nothing will be painted");
        else (canvasWidth, canvasHeight) = (canvas.width, canvas.height);
        panel = sceneObject;
    }

    private void setRed(ButtonControllerType redButton) => isRed = redButton.BUTTON_STATE_IS_PRESSED;
    private void setGreen(ButtonControllerType greenButton) => isGreen = greenButton.BUTTON_STATE_IS_PRESSED;
    private void setBlue(ButtonControllerType blueButton) => isBlue = blueButton.BUTTON_STATE_IS_PRESSED;

    protected override void onEachFrame() => currentColor = mix(isRed, isGreen, isBlue);

    private void paint(TouchpadControllerType touchpad)
    {
        if (!touchpad.IS_TOUCHING || canvas == null || paintObject == null) return;
        drawPositionX = MathF.Floor(touchpad.POSITION_HORIZONTAL * canvasWidth);
        drawPositionY = MathF.Floor(touchpad.POSITION_VERTICAL * canvasHeight);
        currentObject = paintObject.instantiate(engine, panel);
        currentRT = currentObject.rect;
        currentImage = currentObject.getComponent<Image>();
        if (currentRT != null) currentRT.anchoredPosition = new Vec2f(drawPositionX, drawPositionY);
        if (currentImage != null) currentImage.color = currentColor;
        dotCount++;
    }
}
