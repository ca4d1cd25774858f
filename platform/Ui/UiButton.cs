namespace Tamsel.Platform;

/// <summary>A selectable that runs its action when clicked (pointer down and up on it) or submitted.</summary>
public class UiButton : Selectable
{
    public Action? onClick;
    private bool pressedHere;

    public override void onPointerDown(PointerEventData e)
    {
        base.onPointerDown(e);
        pressedHere = true;
    }

    public override void onPointerUp(PointerEventData e)
    {
        base.onPointerUp(e);
        if (pressedHere && interactable && rect!.screenRect.contains(e.position)) onClick?.Invoke();
        pressedHere = false;
    }

    public override void onSubmit(BaseEventData e)
    {
        if (!interactable) return;
        onClick?.Invoke();
        e.used = true;
    }
}
