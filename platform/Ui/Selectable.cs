namespace Tamsel.Platform;

/// <summary>
/// A UI element that the pointer can press and the event system can select. Pointer-down reaches
/// it only while it is interactable; the pointer-up of a press always does. Its target image is
/// tinted by its state.
/// </summary>
public class Selectable : Component
{
    public bool interactable = true;
    public Image? targetGraphic;
    public ColorRgba normalColor = ColorRgba.white;
    public ColorRgba highlightedColor = new(0.92f, 0.92f, 0.92f);
    public ColorRgba pressedColor = new(0.75f, 0.75f, 0.75f);
    public ColorRgba selectedColor = new(0.95f, 0.95f, 0.95f);
    public ColorRgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Off: moves never select this element.</summary>
    public bool navigable = true;

    public bool isPointerDown { get; private set; }
    public bool isPointerInside { get; internal set; }

    public bool IsInteractable() => interactable;
    public bool IsActive() => isActiveAndEnabled;

    protected internal override void onCreated()
    {
        sceneObject.addRect();
        targetGraphic ??= getComponent<Image>();
        engine.selectables.Add(this);
    }

    protected internal override void onDestroyed()
    {
        engine.selectables.Remove(this);
        if (engine.eventSystem?.currentSelectedGameObject == sceneObject) engine.eventSystem.setSelectedGameObject(null);
    }

    protected internal override void onDeactivated() => isPointerDown = false;

    public bool isSelected => engine.eventSystem?.currentSelectedGameObject == sceneObject;

    /// <summary>The tint for the current state, applied to the target image every frame.</summary>
    public ColorRgba stateColor =>
        !interactable ? disabledColor
        : isPointerDown ? pressedColor
        : isPointerInside ? highlightedColor
        : isSelected ? selectedColor
        : normalColor;

    protected internal override void onEachFrame()
    {
        if (targetGraphic != null) targetGraphic.color = stateColor;
    }

    public virtual void onPointerDown(PointerEventData e) => isPointerDown = true;
    public virtual void onPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void onSelect(BaseEventData e) { }
    public virtual void onDeselect(BaseEventData e) { }
    public virtual void onUpdateSelected(BaseEventData e) { }
    public virtual void onSubmit(BaseEventData e) { }
    public virtual void onCancel(BaseEventData e) { }

    /// <summary>Selects the nearest selectable in the event's direction; marks the event used when it found one.</summary>
    public virtual void onMove(AxisEventData e)
    {
        if (e.moveDir == MoveDirection.None) return;
        Selectable? next = findSelectable(directionOf(e.moveDir));
        if (next == null || engine.eventSystem == null) return;
        engine.eventSystem.setSelectedGameObject(next.sceneObject);
        e.used = true;
    }

    private static Vec2f directionOf(MoveDirection d) => d switch
    {
        MoveDirection.Left => new Vec2f(-1, 0),
        MoveDirection.Right => new Vec2f(1, 0),
        MoveDirection.Up => new Vec2f(0, 1),
        _ => new Vec2f(0, -1),
    };

    /// <summary>
    /// The interactable selectable that lies most nearly in <paramref name="direction"/> from this
    /// one and closest to it: the largest dot(direction, offset) / |offset|², between centres.
    /// </summary>
    public Selectable? findSelectable(Vec2f direction)
    {
        Vec2f from = rect!.screenRect.center;
        Selectable? best = null;
        float bestScore = 0;
        foreach (Selectable other in engine.selectables)
        {
            if (other == this || !other.isActiveAndEnabled || !other.interactable || !other.navigable) continue;
            Vec2f offset = other.rect!.screenRect.center - from;
            float along = Vec2f.dot(direction, offset);
            if (along <= 0) continue;
            float score = along / offset.sqrLength;
            if (score > bestScore) { bestScore = score; best = other; }
        }
        return best;
    }
}
