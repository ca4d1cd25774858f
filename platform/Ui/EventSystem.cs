/*
 * Turns a frame's mouse, touch and navigation input into calls on selectables, in two stages run
 * by processFrame. The pointer stage refills the draw order, updates hover and sends presses and
 * releases; a press on a navigable element also moves the selection. The module stage then picks
 * one input module, whose process can fetch event data here and send it to the selected element
 * through the execute methods. Event objects are shared and overwritten by the next event of their
 * kind, so receivers must not keep them.
 */
namespace Tamsel.Platform;

/// <summary>
/// Keeps one UI element selected, delivers the pointer's down and up events to the topmost
/// selectable under it, and runs the active input module. The engine runs it once per frame,
/// after the physics steps and before <c>onEachFrame</c>.
/// </summary>
public sealed class EventSystem : Component
{
    public SceneObject? firstSelectedGameObject;
    public bool sendNavigationEvents = true;

    public SceneObject? currentSelectedGameObject { get; private set; }
    public BaseInputModule? currentInputModule { get; private set; }

    // Reused so that a frame's events allocate nothing.
    private readonly AxisEventData axisEvent = new();
    /// <summary>
    /// Selection changes reset this object too. Moves use axisEvent instead, so Selectable.onMove
    /// can change the selection without its own event being cleared.
    /// </summary>
    private readonly BaseEventData baseEvent = new();
    private readonly PointerEventData pointerEvent = new();
    private readonly List<BaseInputModule> modules = new();
    /// <summary>
    /// What each held pointer went down on, keyed by -1 for the mouse or by finger id. A null value
    /// means the press hit nothing, but the entry still marks that finger as already down.
    /// </summary>
    private readonly Dictionary<int, Selectable?> pressedByPointer = new();
    private readonly List<int> releasedPointers = new();
    private readonly HashSet<int> touchesNow = new();
    /// <summary>
    /// A lifted finger is no longer among the input's touches, so its release is reported at the
    /// position stored here.
    /// </summary>
    private readonly Dictionary<int, Vec2f> touchPositions = new();
    private readonly List<SceneObject> drawOrder = new();
    private readonly List<Canvas> canvasBuffer = new();

    /// <summary>
    /// The first event system created holds the engine's slot; a later one leaves it alone, and
    /// onDestroyed clears it only for the holder.
    /// </summary>
    protected internal override void onCreated() => engine.eventSystem ??= this;

    protected internal override void onDestroyed()
    {
        if (engine.eventSystem == this) engine.eventSystem = null;
    }

    protected internal override void onFirstFrame()
    {
        if (currentSelectedGameObject == null && firstSelectedGameObject != null) setSelectedGameObject(firstSelectedGameObject);
    }

    public void setSelectedGameObject(SceneObject? selected)
    {
        if (selected == currentSelectedGameObject) return;
        SceneObject? previous = currentSelectedGameObject;
        // Assigned before the callbacks, so isSelected already gives the new answer inside
        // onDeselect and onSelect.
        currentSelectedGameObject = selected;
        if (previous != null && !previous.isDestroyed)
        {
            baseEvent.reset(previous);
            previous.getComponent<Selectable>()?.onDeselect(baseEvent);
        }
        if (selected != null)
        {
            baseEvent.reset(selected);
            selected.getComponent<Selectable>()?.onSelect(baseEvent);
        }
    }

    public AxisEventData getAxisEventData(float x, float y, float deadZone)
    {
        axisEvent.reset(currentSelectedGameObject);
        axisEvent.moveVector = new Vec2f(x, y);
        axisEvent.moveDir = moveDirectionOf(x, y, deadZone);
        return axisEvent;
    }

    /// <summary>None inside the dead zone; otherwise the dominant axis, vertical on a tie.</summary>
    public static MoveDirection moveDirectionOf(float x, float y, float deadZone)
    {
        // Squared lengths are compared, which saves a root. With a dead zone of 0.6, (0.3, 0.4)
        // gives 0.25 < 0.36 and so None, while (0.5, -0.5) gives 0.5, passes, and the tie makes it
        // Down.
        if (x * x + y * y < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    public BaseEventData getBaseEventData()
    {
        baseEvent.reset(currentSelectedGameObject);
        return baseEvent;
    }

    private Selectable? selected => currentSelectedGameObject is { isDestroyed: false } s ? s.getComponent<Selectable>() : null;

    /// <summary>Sends the move event to the selected element; returns whether it was used.</summary>
    public bool executeMove(AxisEventData e) { if (selected is { } s) s.onMove(e); return e.used; }
    public bool executeSubmit(BaseEventData e) { if (selected is { } s) s.onSubmit(e); return e.used; }
    public bool executeCancel(BaseEventData e) { if (selected is { } s) s.onCancel(e); return e.used; }
    public bool executeUpdateSelected(BaseEventData e) { if (selected is { } s) s.onUpdateSelected(e); return e.used; }

    internal void processFrame()
    {
        if (!isActiveAndEnabled) return;
        processPointers();
        processModules();
    }

    private void processModules()
    {
        modules.Clear();
        sceneObject.getComponents(modules);
        foreach (BaseInputModule m in modules) if (m.isActiveAndEnabled) m.updateModule();

        BaseInputModule? chosen = null;
        foreach (BaseInputModule m in modules)
        {
            if (!m.isActiveAndEnabled || !m.isModuleSupported()) continue;
            // List order is priority: an earlier module that wants to activate displaces the
            // current one. Otherwise the current module stays without being asked again.
            if (m == currentInputModule || m.shouldActivateModule()) { chosen = m; break; }
        }
        if (chosen != currentInputModule)
        {
            currentInputModule?.deactivateModule();
            currentInputModule = chosen;
            chosen?.activateModule();
        }
        currentInputModule?.process();
    }

    private void processPointers()
    {
        InputState input = engine.input;
        // Must come before hover and presses, because topmostAt searches this list.
        UiDrawOrder.fill(engine, drawOrder, canvasBuffer);
        updateHover(input.mousePosition);
        if (input.getMouseButtonDown(MouseButton.Primary)) pointerDown(-1, input.mousePosition);
        if (input.getMouseButtonUp(MouseButton.Primary)) pointerUp(-1, input.mousePosition);

        touchesNow.Clear();
        for (int i = 0; i < input.touchCount; i++)
        {
            TouchSample t = input.getTouch(i);
            touchesNow.Add(t.fingerId);
            touchPositions[t.fingerId] = t.position;
            if (!pressedByPointer.ContainsKey(t.fingerId)) pointerDown(t.fingerId, t.position);
        }
        releasedPointers.Clear();
        // Ids are gathered first because pointerUp removes entries from this dictionary. The id
        // test leaves out the mouse, whose release comes from its button.
        foreach (int id in pressedByPointer.Keys)
            if (id >= 0 && !touchesNow.Contains(id)) releasedPointers.Add(id);
        foreach (int id in releasedPointers) pointerUp(id, lastTouchPosition(id));
    }

    private Vec2f lastTouchPosition(int id) => touchPositions.Remove(id, out Vec2f p) ? p : Vec2f.zero;

    private void pointerDown(int id, Vec2f position)
    {
        Selectable? hit = topmostAt(position);
        pressedByPointer[id] = hit;
        if (hit == null || !hit.interactable) return;
        // A non-navigable element is pressed without taking the selection: passing the current
        // object returns at once.
        setSelectedGameObject(hit.navigable ? hit.sceneObject : currentSelectedGameObject);
        pointerEvent.reset(hit.sceneObject);
        pointerEvent.pointerId = id;
        pointerEvent.position = position;
        hit.onPointerDown(pointerEvent);
    }

    private void pointerUp(int id, Vec2f position)
    {
        if (!pressedByPointer.Remove(id, out Selectable? pressed) || pressed == null || pressed.isDestroyed) return;
        // The release goes to the element that was pressed, wherever the pointer is now. An
        // element that refused the press or was deactivated meanwhile has isPointerDown false and
        // gets none.
        if (!pressed.isPointerDown) return;
        pointerEvent.reset(pressed.sceneObject);
        pointerEvent.pointerId = id;
        pointerEvent.position = position;
        pressed.onPointerUp(pointerEvent);
    }

    private void updateHover(Vec2f mouse)
    {
        Selectable? hover = topmostAt(mouse);
        // Interactability is not checked, so a disabled element on top still takes the hover from
        // those beneath it.
        foreach (Selectable s in engine.selectables) s.isPointerInside = s == hover;
    }

    /// <summary>The selectable drawn last (on top) whose screen rectangle holds the point, in this frame's draw order.</summary>
    public Selectable? topmostAt(Vec2f position)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
            if (drawOrder[i].getComponent<Selectable>() is { } s && s.isActiveAndEnabled && s.rect!.screenRect.contains(position)) return s;
        return null;
    }
}
