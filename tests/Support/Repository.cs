/*
 * Walks up from the test binaries' folder to the nearest directory holding both Tamsel.sln and
 * run.sh, and resolves relative paths against it; the search runs anew on each call and throws
 * when no ancestor qualifies.
 */
namespace Tamsel.Tests.Support;

/// <summary>The repository the tests were built from, found above their output folder.</summary>
public static class Repository
{
    public static string root
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tamsel.sln")) && File.Exists(Path.Combine(d.FullName, "run.sh"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string file(string relative) => Path.Combine(root, relative);
}
