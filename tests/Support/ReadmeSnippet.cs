using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Tests.Support;

// The class below stands in docs/using-the-link.md word for word ("Using the link in your game"); a test checks that and runs it.
// snippet begins
public sealed class Presses : Component
{
    public readonly Dictionary<string, int> byPhone = new();
    private readonly Dictionary<ButtonControllerType, int> seen = new();

    private void onButton(ButtonControllerType record)
    {
        int now = record.pressCount, before = seen.GetValueOrDefault(record, 0);
        seen[record] = now;
        if (now > before) byPhone[record.clientIP!] = byPhone.GetValueOrDefault(record.clientIP!) + now - before;
    }
}
// snippet ends
