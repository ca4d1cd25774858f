using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// A button that follows the UI's pointer events instead of a hit test, so it works wherever the
/// UI delivers them (inside a scrolling list, say). Its look is the selectable's own tinting.
/// While it is not interactable its record keeps the last value it wrote.
/// </summary>
public sealed class ScrollableButtonClientController : Selectable
{
    public string controlName = "ScrollableButton1";
    public ButtonControllerType? button;
    public string buttonKey = "";
    public bool pressed;

    protected override void onCreated()
    {
        base.onCreated();
        button = ClientRegistration.register<ButtonControllerType>(this.link, CONTROLLERTYPE_BUTTON, controlName, out buttonKey);
    }

    public override void onPointerDown(PointerEventData e)
    {
        base.onPointerDown(e);
        pressed = true;
    }

    public override void onPointerUp(PointerEventData e)
    {
        base.onPointerUp(e);
        pressed = false;
    }

    protected override void onEachFrame()
    {
        base.onEachFrame();
        if (IsActive() && IsInteractable() && button != null) button.BUTTON_STATE_IS_PRESSED = pressed;
    }
}
