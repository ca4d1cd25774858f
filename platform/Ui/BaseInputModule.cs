namespace Tamsel.Platform;

/// <summary>
/// A source of navigation events for the event system. Each frame the event system asks its modules,
/// in order, whether they are supported and want to activate; the active one processes the frame.
/// </summary>
public abstract class BaseInputModule : Component
{
    public EventSystem? eventSystem => getComponent<EventSystem>() ?? engine.eventSystem;

    /// <summary>Every frame, for every module, before activation is decided.</summary>
    public virtual void updateModule() { }
    public virtual bool isModuleSupported() => true;
    public virtual bool shouldActivateModule() => isActiveAndEnabled;
    public virtual void activateModule() { }
    public virtual void deactivateModule() { }
    /// <summary>The active module's frame step.</summary>
    public abstract void process();

    /// <summary>The event system's move event for a vector: no direction inside the dead zone.</summary>
    protected AxisEventData getAxisEventData(float x, float y, float deadZone) =>
        eventSystem!.getAxisEventData(x, y, deadZone);

    protected BaseEventData getBaseEventData() => eventSystem!.getBaseEventData();
}
