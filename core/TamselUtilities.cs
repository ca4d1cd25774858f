using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>Lookups over the registry, the server's scan for silent phones, screen placement, and the vector maths of the server controls.</summary>
public static class TamselUtilities
{
    /// <summary>
    /// Fills <paramref name="array"/> with the records named exactly <paramref name="control"/> (the
    /// whole name) whose player is <paramref name="player"/>, in registration order; with
    /// PLAYERNUMBER_ANY every connected phone's. Records of another kind string than
    /// <paramref name="kind"/> (when given) or of another record class are skipped, never an error:
    /// any host can send any inventory. Matches beyond the array's slots are left out.
    /// </summary>
    public static void checkForClient<T>(string control, int player, ref T[] array, ref int count, string? kind = null) where T : BaseControllerType
    {
        count = 0;
        lock (TamselController.registryLock)
        {
            foreach (BaseControllerType record in TamselController.recordListNamed(control))
            {
                if (record is not T typed) continue;
                if (kind != null && record.controllerType != kind) continue;
                if (player == PLAYERNUMBER_ANY ? record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED : record.logicalPlayerNumber != player) continue;
                if (count >= array.Length) break;
                array[count] = typed;
                count++;
            }
        }
    }

    /// <summary>Server: marks the records silent for more than <paramref name="timeout"/> (and less than 150) seconds disconnected, measured on the link's monotonic clock.</summary>
    public static void checkForClientTimeout(float timeout)
    {
        bool marked = false;
        int number = PLAYERNUMBER_DISCONNECTED;
        lock (TamselController.registryLock)
        {
            foreach (BaseControllerType record in TamselController.controllerDataDictionary.Values)
            {
                if (record.isBackchannel || record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED) continue;
                // while the way a phone came by hears nothing at all (a room's NATS away), its silence is not the phone's
                if (record.clientIP != null && TamselController.findPhone(record.clientIP)?.transport?.hearsNothing == true) continue;
                double silence = LinkClock.secondsSince(record.lastReceivedAt);
                if (silence <= timeout || silence >= 150) continue;
                record.markDisconnected();
                TamselController.lastConnectedPlayerNumber = number = record.previousConnectionPlayerNumber;
                marked = true;
            }
            if (marked) silenceBackchannelsOfGonePhones();
        }
        if (!marked) return;
        TamselController.isConnect = false;
        TamselLink.current.refreshWith(false, number);
    }

    /// <summary>
    /// A phone whose every control timed out gets no more backchannels, as it gets no more
    /// heartbeats: its backchannel records are marked with its controls, and come back with them
    /// when it is heard again. Hold the registry lock.
    /// </summary>
    private static void silenceBackchannelsOfGonePhones()
    {
        foreach (PhoneEntry phone in TamselController.phones)
        {
            bool anyControl = false, controlLive = false;
            foreach (BaseControllerType r in phone.recordList)
            {
                if (r.isBackchannel) continue;
                anyControl = true;
                controlLive |= r.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED;
            }
            if (!anyControl || controlLive) continue;
            foreach (BaseControllerType r in phone.recordList)
                if (r.isBackchannel && r.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) r.markDisconnected();
        }
    }

    /// <summary>
    /// Server: forgets every phone whose records have all been disconnected for longer than
    /// <paramref name="seconds"/>: its records, its player numbers with them, and its send tables,
    /// so that a long party with phones coming and going keeps the game's memory flat. A forgotten
    /// phone that comes back is a new phone. Returns how many were forgotten.
    /// </summary>
    public static int forgetDepartedPhones(float seconds)
    {
        var gone = new List<string>();
        lock (TamselController.registryLock)
        {
            foreach (PhoneEntry phone in TamselController.phones)
            {
                long latest = 0;
                bool present = false, any = false;
                foreach (BaseControllerType r in phone.records)
                {
                    if (r.isBackchannel) continue;
                    any = true;
                    if (r.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) present = true;
                    else latest = Math.Max(latest, r.disconnectedAt);
                }
                if (any && !present && LinkClock.secondsSince(latest) > seconds) gone.Add(phone.address);
                else if (phone.broadcastOnly && LinkClock.secondsSince(phone.lastBroadcastAt) > seconds) gone.Add(phone.address); // broadcast, never registered, silent since
            }
            foreach (string address in gone) TamselController.forgetPhone(address);
        }
        if (gone.Count > 0)
        {
            Log.write($"Forgot {gone.Count} phone{(gone.Count == 1 ? "" : "s")} away for more than {seconds:0} s: {string.Join(", ", gone)}");
            TamselController.isConnect = false;
            TamselController.forceConnectionRefresh();
        }
        return gone.Count;
    }

    /// <summary>
    /// A UI element's rectangle in screen pixels (origin lower-left, y up), measured against the
    /// canvas named "ClientControlCanvas" and the screen size; its parent and upper anchor play no part.
    /// </summary>
    public static PixelRect GetScreenRect(UiRect element)
    {
        GameEngine engine = element.sceneObject.engine;
        UiRect canvas = engine.find("ClientControlCanvas")?.rect
            ?? throw new InvalidOperationException("no scene object named \"ClientControlCanvas\" with a UI rectangle");
        float cw = canvas.width, ch = canvas.height;
        float sw = engine.screen.width, sh = engine.screen.height;
        Vec2f a = element.anchoredPosition, m = element.anchorMin, p = element.pivot, size = element.sizeDelta;
        float x = MathF.Floor((cw * m.x + (a.x - p.x * size.x)) / cw * sw);
        float y = MathF.Floor((ch * m.y + (a.y - p.y * size.y)) / ch * sh);
        return new PixelRect(x, y, sw / cw * size.x, sh / ch * size.y);
    }

    /// <summary>Adds each amount to the component its axis names (subtracted for a negative axis; None adds nothing).</summary>
    public static Vec3f getControllerVector(float horizontal, float vertical, AXIS horizontalAxis, AXIS verticalAxis)
    {
        Vec3f v = Vec3f.zero;
        add(ref v, horizontal, horizontalAxis);
        add(ref v, vertical, verticalAxis);
        return v;
    }

    private static void add(ref Vec3f v, float amount, AXIS axis)
    {
        switch (axis)
        {
            case AXIS.XAxis: v.x += amount; break;
            case AXIS.YAxis: v.y += amount; break;
            case AXIS.ZAxis: v.z += amount; break;
            case AXIS.NegativeXAxis: v.x -= amount; break;
            case AXIS.NegativeYAxis: v.y -= amount; break;
            case AXIS.NegativeZAxis: v.z -= amount; break;
        }
    }

    /// <summary>The signed angle in degrees from <paramref name="first"/> to <paramref name="second"/> seen around <paramref name="axis"/>, -180 to 180.</summary>
    public static float relativeAngleInAxis(Vec3f first, Vec3f second, Vec3f axis)
    {
        Vec3f n = axis.normalized;
        Vec3f a = Vec3f.cross(Vec3f.cross(n, first), n);
        Vec3f b = Vec3f.cross(Vec3f.cross(n, second), n);
        Vec3f c = Vec3f.cross(a, b);
        float sign = Vec3f.angle(c, n) - 90f >= 0 ? 1f : -1f;
        return sign * Vec3f.angle(a, b);
    }

    /// <summary>The largest player number of any record, never below 0.</summary>
    public static int getHighestPlayerNumber()
    {
        int highest = 0;
        lock (TamselController.registryLock)
            foreach (BaseControllerType record in TamselController.controllerDataDictionary.Values)
                highest = Math.Max(highest, record.logicalPlayerNumber);
        return highest;
    }

    /// <summary>Whether a record of exactly that control name holds that player number.</summary>
    public static bool isPlayerNumberOccupied(int playerNumber, string controlName)
    {
        lock (TamselController.registryLock)
            foreach (BaseControllerType record in TamselController.recordListNamed(controlName))
                if (record.logicalPlayerNumber == playerNumber) return true;
        return false;
    }

    /// <summary>Moves every record of player <paramref name="oldPlayerNumber"/> to <paramref name="newPlayerNumber"/> (one way, not an exchange).</summary>
    public static void swapPlayerNumber(int oldPlayerNumber, int newPlayerNumber)
    {
        lock (TamselController.registryLock)
            foreach (BaseControllerType record in TamselController.controllerDataDictionary.Values)
                if (record.logicalPlayerNumber == oldPlayerNumber) record.logicalPlayerNumber = newPlayerNumber;
    }
}
