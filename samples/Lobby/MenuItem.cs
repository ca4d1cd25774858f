using Tamsel.Platform;

/// <summary>A menu entry: a button whose click or submit picks it, and whose cancel takes the selection back to the menu's first entry.</summary>
public sealed class MenuItem : UiButton
{
    public SceneObject? firstEntry;

    public override void onCancel(BaseEventData e)
    {
        if (firstEntry == null || engine.eventSystem == null) return;
        engine.eventSystem.setSelectedGameObject(firstEntry);
        e.used = true;
    }
}
