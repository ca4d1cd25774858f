using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// Lets the players' phones drive the game's menus: an input module of the UI event system that
/// reads one navigation control (joystick or d-pad), a submit and a cancel button, by control name
/// and player. A direction moves the selection, submit submits, cancel cancels; a lock spaces
/// repeated events by <see cref="repeatEventRate"/> seconds. The record arrays are refilled on
/// every connection change, on whichever thread raises it, and published whole, so a scan sees
/// them before or after a refill and never half refilled.
/// </summary>
public sealed class TamselInputModule : BaseInputModule
{
    public PLAYER_NUMBER player = PLAYER_NUMBER.Player1;
    public UI_INPUT_TYPE navigationControlType = UI_INPUT_TYPE.Joystick;
    public string navigationControlName = "Joystick1";
    public UI_SELECTION_TYPE submitControlType = UI_SELECTION_TYPE.Button;
    public string submitControlName = "Button1";
    public UI_SELECTION_TYPE cancelControlType = UI_SELECTION_TYPE.Button;
    public string cancelControlName = "Button2";
    public float repeatEventRate = 0.25f;
    public bool eventLock;
    public int currentEventIndex;

    private const float DEAD_ZONE = 0.6f;

    /// <summary>One refill's arrays; never written again once published.</summary>
    private sealed class Arrays
    {
        public JoystickControllerType?[] joystick;
        public int joystickCount;
        public DpadControllerType?[] dpad;
        public int dpadCount;
        public ButtonControllerType?[] submit;
        public int submitCount;
        public ButtonControllerType?[] cancel;
        public int cancelCount;

        /// <summary>Room for a record of every phone the link takes.</summary>
        public Arrays(int maxPhones)
        {
            int capacity = Math.Max(MAX_CONTROLLERS, maxPhones);
            joystick = new JoystickControllerType?[capacity];
            dpad = new DpadControllerType?[capacity];
            submit = new ButtonControllerType?[capacity];
            cancel = new ButtonControllerType?[capacity];
        }
    }

    private Arrays arrays = new(MAX_CONTROLLERS);
    private readonly controllerConnectionsChangedHandler handler;
    /// <summary>The link whose notices it takes, from its activation on: it lets go of the same one.</summary>
    private TamselLink? subscribedTo;

    /// <summary>The link it acts on: the one it subscribed to, or its engine's.</summary>
    private TamselLink ownLink => subscribedTo ?? this.link;

    public TamselInputModule() { handler = checkForNewConnections; }

    private Arrays current => Volatile.Read(ref arrays);

    public JoystickControllerType?[] joystick => current.joystick;
    public int joystickCurrentNumberControllers => current.joystickCount;
    public DpadControllerType?[] dpad => current.dpad;
    public int dpadCurrentNumberControllers => current.dpadCount;
    public ButtonControllerType?[] submitButton => current.submit;
    public int submitCurrentNumberControllers => current.submitCount;
    public ButtonControllerType?[] cancelButton => current.cancel;
    public int cancelCurrentNumberControllers => current.cancelCount;

    protected override void onActivated()
    {
        if (subscribedTo == null)
        {
            subscribedTo = this.link;
            subscribedTo.On_ConnectionsChanged += handler;
        }
        if (submitButton[0] == null) checkForNewConnections(true, 0); // phones already in: the arrays from the registry as it is, whoever came last
    }

    protected override void onDestroyed()
    {
        if (subscribedTo != null) subscribedTo.On_ConnectionsChanged -= handler;
        subscribedTo = null;
    }

    /// <summary>Refills every array from the registry; both arguments are ignored.</summary>
    public void checkForNewConnections(bool isConnect, int playerNumber)
    {
        var next = new Arrays(ownLink.limits.maxPhones);
        int p = (int)player;
        fill(submitControlName, p, CONTROLLERTYPE_BUTTON, ref next.submit, ref next.submitCount);
        fill(cancelControlName, p, CONTROLLERTYPE_BUTTON, ref next.cancel, ref next.cancelCount);
        if (navigationControlType == UI_INPUT_TYPE.Dpad) fill(navigationControlName, p, CONTROLLERTYPE_DPAD, ref next.dpad, ref next.dpadCount);
        else fill(navigationControlName, p, CONTROLLERTYPE_JOYSTICK, ref next.joystick, ref next.joystickCount);
        Volatile.Write(ref arrays, next);
    }

    private void fill<T>(string control, int p, string kind, ref T?[] into, ref int count) where T : BaseControllerType
    {
        T[] slots = into!;
        TamselUtilities.checkForClient(ownLink, control, p, ref slots, ref count, kind);
        into = slots;
    }

    private static bool live(BaseControllerType? r) => r != null && r.serverKey != null && r.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED;

    public override bool shouldActivateModule()
    {
        if (!base.shouldActivateModule()) return false;
        Arrays a = current;
        if (a.submitCount == 0 && a.cancelCount == 0 && a.joystickCount == 0 && a.dpadCount == 0) return false;
        bool active = false;
        for (int i = 0; i < a.submitCount; i++) if (live(a.submit[i])) { currentEventIndex = i; active |= a.submit[i]!.BUTTON_STATE_IS_PRESSED; }
        for (int i = 0; i < a.cancelCount; i++) if (live(a.cancel[i])) { currentEventIndex = i; active |= a.cancel[i]!.BUTTON_STATE_IS_PRESSED; }
        if (navigationControlType == UI_INPUT_TYPE.Dpad)
        {
            for (int i = 0; i < a.dpadCount; i++)
            {
                if (!live(a.dpad[i])) continue;
                currentEventIndex = i;
                DpadControllerType d = a.dpad[i]!;
                active |= d.DPAD_LEFT_PRESSED || d.DPAD_UP_PRESSED || d.DPAD_RIGHT_PRESSED || d.DPAD_DOWN_PRESSED;
            }
        }
        else
        {
            for (int i = 0; i < a.joystickCount; i++)
            {
                if (!live(a.joystick[i])) continue;
                currentEventIndex = i;
                JoystickControllerType j = a.joystick[i]!;
                active |= j.JOYSTICK_HORIZONTAL != 0 || j.JOYSTICK_VERTICAL != 0;
            }
        }
        return active;
    }

    public override void activateModule()
    {
        EventSystem? es = eventSystem;
        if (es == null) return;
        SceneObject? toSelect = es.currentSelectedGameObject ?? es.firstSelectedGameObject;
        es.setSelectedGameObject(null);
        es.setSelectedGameObject(toSelect);
    }

    public override void deactivateModule() => eventSystem?.setSelectedGameObject(null);

    public override void process()
    {
        if (SendUpdateEventToSelectedObject()) return;
        if (eventSystem is not { sendNavigationEvents: true }) return;
        if (!SendMoveEventToSelectedObject()) SendSubmitEventToSelectedObject();
    }

    public bool SendUpdateEventToSelectedObject()
    {
        EventSystem? es = eventSystem;
        if (es?.currentSelectedGameObject == null) return false;
        return es.executeUpdateSelected(getBaseEventData());
    }

    public bool SendMoveEventToSelectedObject()
    {
        if (eventLock) return false;
        Vec2f raw = GetRawMoveVector();
        AxisEventData move = getAxisEventData(raw.x, raw.y, DEAD_ZONE);
        if (MathF.Abs(move.moveVector.x) < 1e-5f && MathF.Abs(move.moveVector.y) < 1e-5f) return false;
        holdRepeats();
        return eventSystem!.executeMove(move);
    }

    public bool SendSubmitEventToSelectedObject()
    {
        EventSystem? es = eventSystem;
        if (es?.currentSelectedGameObject == null || eventLock) return false;
        Arrays a = current;
        bool used = false;
        if (at(a.submit, a.submitCount)?.BUTTON_STATE_IS_PRESSED == true)
        {
            holdRepeats();
            used = es.executeSubmit(getBaseEventData());
        }
        if (at(a.cancel, a.cancelCount)?.BUTTON_STATE_IS_PRESSED == true)
        {
            holdRepeats();
            used = es.executeCancel(getBaseEventData());
        }
        return used;
    }

    private T? at<T>(T?[] array, int count) where T : class =>
        currentEventIndex >= 0 && currentEventIndex < count ? array[currentEventIndex] : null;

    /// <summary>Each component -1, 0 or 1, from the entry <see cref="currentEventIndex"/>; a joystick keeps only its stronger axis.</summary>
    public Vec2f GetRawMoveVector()
    {
        Arrays a = current;
        float x = 0, y = 0;
        if (navigationControlType == UI_INPUT_TYPE.Dpad)
        {
            if (at(a.dpad, a.dpadCount) is { } d)
            {
                if (d.DPAD_LEFT_PRESSED) x = -1;
                if (d.DPAD_RIGHT_PRESSED) x = 1;
                if (d.DPAD_DOWN_PRESSED) y = -1;
                if (d.DPAD_UP_PRESSED) y = 1;
            }
        }
        else if (at(a.joystick, a.joystickCount) is { } j)
        {
            x = j.JOYSTICK_HORIZONTAL;
            y = j.JOYSTICK_VERTICAL;
            if (MathF.Abs(x) > MathF.Abs(y)) y = 0;
            else if (MathF.Abs(y) > MathF.Abs(x)) x = 0;
        }
        return new Vec2f(MathF.Sign(x), MathF.Sign(y));
    }

    private void holdRepeats()
    {
        eventLock = true;
        scheduleOnce("releaseEventLock", repeatEventRate);
    }

    private void releaseEventLock() => eventLock = false;
}
