using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// A button that toggles: a tap switches it once; a finger held on it switches it again every
/// <see cref="fastestPressRate"/> seconds. While on it reports pressed and shows its pressed sprite.
/// </summary>
public sealed class SwitchButtonClientController : ScreenClientController
{
    public string controlName = "Button1";
    public Sprite? buttonPressedSprite;
    public float fastestPressRate = 1f;
    public ButtonControllerType button = null!;
    public Image currentImage = null!;
    public Sprite? buttonRegularSprite;
    public string buttonKey = "";
    public bool pressed;
    public bool momentartyLock;

    protected override void onCreated()
    {
        button = ClientRegistration.register<ButtonControllerType>(this.link, CONTROLLERTYPE_BUTTON, controlName, out buttonKey);
        currentImage = ownImage();
        buttonRegularSprite = currentImage.sprite;
    }

    protected override Image areaImage => currentImage;

    public override void mapInputToDataStream()
    {
        InputState input = engine.input;
        if (ClientHitTest.mouseInside(input, screenPixelsRect) && !momentartyLock) toggle();
        touchCount = input.touchCount;
        if (!momentartyLock && ClientHitTest.firstTouchInside(input, screenPixelsRect) >= 0) toggle();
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
