using Tamsel.Core;

namespace Tamsel.Tests.Support;

/// <summary>
/// A link of the test's own, current for the test's flow (its thread, what it awaits, and the
/// threads and tasks it starts) until disposed: the static facade's operations and the engine's
/// components act on it and not on the process's link, so that tests run side by side. Disposing
/// it shuts the link down.
/// </summary>
public sealed class OwnLink : IDisposable
{
    public readonly TamselLink link;
    private readonly TamselLink.Scope scope;

    public OwnLink(TamselLink? link = null)
    {
        this.link = link ?? new TamselLink();
        scope = this.link.enter();
    }

    public void Dispose()
    {
        link.reset();
        scope.Dispose();
    }
}
