using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The registry's lookups and the game's scans over it, each under the registry lock:
/// TamselUtilities (in our engine) and the bindings call these on the link they hold.
/// </summary>
public sealed partial class TamselLink
{
    /// <summary>
    /// Fills <paramref name="array"/> with the records named exactly <paramref name="control"/> (the
    /// whole name) whose player is <paramref name="player"/>, in registration order; with
    /// PLAYERNUMBER_ANY every connected phone's. Records of another kind string than
    /// <paramref name="kind"/> (when given) or of another record class are skipped, never an error:
    /// any host can send any inventory. Matches beyond the array's slots are left out.
    /// </summary>
    public void checkForClient<T>(string control, int player, ref T[] array, ref int count, string? kind = null) where T : BaseControllerType
    {
        count = 0;
        lock (registryLock)
        {
            foreach (BaseControllerType record in recordListNamed(control))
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
    public void checkForClientTimeout(float timeout)
    {
        bool marked = false;
        int number = PLAYERNUMBER_DISCONNECTED;
        lock (registryLock)
        {
            foreach (BaseControllerType record in controllerDataDictionary.Values)
            {
                if (record.isBackchannel || record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED) continue;
                // while the way a phone came by hears nothing at all (a room's NATS away), its silence is not the phone's
                if (record.clientIP != null && findPhone(record.clientIP)?.transport?.game?.hearsNothing == true) continue;
                double silence = clock.secondsSince(record.lastReceivedAt);
                if (silence <= timeout || silence >= 150) continue;
                record.markDisconnected();
                lastConnectedPlayerNumber = number = record.previousConnectionPlayerNumber;
                marked = true;
            }
            if (marked) silenceBackchannelsOfGonePhones();
        }
        if (!marked) return;
        isConnect = false;
        refreshWith(false, number);
    }

    /// <summary>
    /// A phone whose every control timed out gets no more backchannels, as it gets no more
    /// heartbeats: its backchannel records are marked with its controls, and come back with them
    /// when it is heard again. Hold the registry lock.
    /// </summary>
    private void silenceBackchannelsOfGonePhones()
    {
        foreach (PhoneEntry phone in phones)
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
    public int forgetDepartedPhones(float seconds)
    {
        var gone = new List<string>();
        lock (registryLock)
        {
            foreach (PhoneEntry phone in phones)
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
                if (any && !present && clock.secondsSince(latest) > seconds) gone.Add(phone.address);
                else if (phone.broadcastOnly && clock.secondsSince(phone.lastBroadcastAt) > seconds) gone.Add(phone.address); // broadcast, never registered, silent since
            }
            foreach (string address in gone) forgetPhone(address);
        }
        if (gone.Count > 0)
        {
            log.write($"Forgot {gone.Count} phone{(gone.Count == 1 ? "" : "s")} away for more than {seconds:0} s: {string.Join(", ", gone)}");
            isConnect = false;
            forceConnectionRefresh();
        }
        return gone.Count;
    }

    /// <summary>The largest player number of any record, never below 0.</summary>
    public int getHighestPlayerNumber()
    {
        int highest = 0;
        lock (registryLock)
            foreach (BaseControllerType record in controllerDataDictionary.Values)
                highest = Math.Max(highest, record.logicalPlayerNumber);
        return highest;
    }

    /// <summary>Whether a record of exactly that control name holds that player number.</summary>
    public bool isPlayerNumberOccupied(int playerNumber, string controlName)
    {
        lock (registryLock) return playerNumbers.holds(controlName, playerNumber);
    }

    /// <summary>Moves every record of player <paramref name="oldPlayerNumber"/> to <paramref name="newPlayerNumber"/> (one way, not an exchange).</summary>
    public void swapPlayerNumber(int oldPlayerNumber, int newPlayerNumber)
    {
        lock (registryLock)
            foreach (BaseControllerType record in controllerDataDictionary.Values)
                if (record.logicalPlayerNumber == oldPlayerNumber) record.logicalPlayerNumber = newPlayerNumber;
    }
}
