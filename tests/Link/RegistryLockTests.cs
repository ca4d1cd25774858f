using Tamsel.Core;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Link;

/// <summary>
/// The registry's lock is the link's alone: transports, rooms, games, tools and tests go through
/// the link's operations, which take it inside, so no one outside can hold it across the link's
/// threads or forget to take it.
/// </summary>
public class RegistryLockTests
{
    [Fact]
    public void only_the_link_names_the_registry_lock()
    {
        string root = Repository.root;
        string self = Path.Combine(root, "tests", "Link", nameof(RegistryLockTests) + ".cs");
        string[] skipped = { Path.Combine(root, "link") + Path.DirectorySeparatorChar, $"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", $"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}" };
        string name = nameof(TamselLink.registryLock);
        var naming = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => f != self && !f.StartsWith(skipped[0]) && !f.Contains(skipped[1]) && !f.Contains(skipped[2]))
            .Where(f => File.ReadAllText(f).Contains(name))
            .Select(f => Path.GetRelativePath(root, f))
            .Order();
        Assert.Empty(naming);
    }
}
