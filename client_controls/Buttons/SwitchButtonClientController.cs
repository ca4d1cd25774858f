using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// A button that toggles: a tap switches it once; a finger held on it switches it again every
/// <see cref="fastestPressRate"/> seconds. While on it reports pressed and shows its pressed sprite.
/// </summary>
public sealed class SwitchButtonClientController : Component, IClientController
{
    public string controlName = "Button1";
    public Sprite? buttonPressedSprite;
    public float fastestPressRate = 1f;
    public ButtonControllerType button = null!;
    public Image currentImage = null!;
    public Sprite? buttonRegularSprite;
    public string buttonKey = "";
    public PixelRect screenPixelsRect;
    private LayoutWatch layout;
    public int touchCount;
    public bool pressed;
    public bool momentartyLock;

    protected override void onCreated()
    {
        button = ClientRegistration.register<ButtonControllerType>(CONTROLLERTYPE_BUTTON, controlName, out buttonKey);
        currentImage = getComponent<Image>() ?? sceneObject.add(new Image());
        buttonRegularSprite = currentImage.sprite;
    }

    protected override void onFirstFrame() => measure();

    private void measure()
    {
        screenPixelsRect = TamselUtilities.GetScreenRect(rect!);
        layout.measured(engine);
    }

    protected override void onEachFrame()
    {
        if (layout.changed(engine)) measure();
        mapInputToDataStream();
    }

    public void mapInputToDataStream()
    {
        InputState input = engine.input;
        if (ClientHitTest.mouseInside(input, screenPixelsRect) && !momentartyLock) toggle();
        touchCount = input.touchCount;
        for (int i = 0; i < touchCount; i++)
        {
            if (screenPixelsRect.contains(input.getTouch(i).position) && !momentartyLock)
            {
                toggle();
                break;
            }
        }
        button.BUTTON_STATE_IS_PRESSED = pressed;
        currentImage.sprite = pressed ? buttonPressedSprite : buttonRegularSprite;
    }

    private void toggle()
    {
        momentartyLock = true;
        pressed = !pressed;
        scheduleOnce("resetLock", fastestPressRate);
    }

    private void resetLock() => momentartyLock = false;
}
