using Tamsel.Platform;

/// <summary>A menu entry: a click or a submit runs its action; cancel takes the selection back to the menu's first entry.</summary>
public sealed class MenuItem : Selectable
{
    public Action? onChosen;
    public SceneObject? firstEntry;
    private bool pressedHere;

    public override void onPointerDown(PointerEventData e)
    {
        base.onPointerDown(e);
        pressedHere = true;
    }

    public override void onPointerUp(PointerEventData e)
    {
        base.onPointerUp(e);
        if (pressedHere && interactable && rect!.screenRect.contains(e.position)) onChosen?.Invoke();
        pressedHere = false;
    }

    public override void onSubmit(BaseEventData e)
    {
        if (!interactable) return;
        onChosen?.Invoke();
        e.used = true;
    }

    public override void onCancel(BaseEventData e)
    {
        if (firstEntry == null || engine.eventSystem == null) return;
        engine.eventSystem.setSelectedGameObject(firstEntry);
        e.used = true;
    }
}
