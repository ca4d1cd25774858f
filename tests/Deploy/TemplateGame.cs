using System.Diagnostics;
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Deploy;

/// <summary>
/// A game made from the repository's template as a game maker makes one: the packages it needs
/// packed into a folder, `dotnet new tamsel-game`, built on that folder alone. Made once per run.
/// </summary>
public static class TemplateGame
{
#if DEBUG
    private const string CONFIGURATION = "Debug";
#else
    private const string CONFIGURATION = "Release";
#endif
    private static readonly object making = new();
    private static string? made;

    /// <summary>The project's folder (its program at bin/Debug/net10.0/MyGame.dll).</summary>
    public static string build()
    {
        lock (making)
        {
            if (made != null && File.Exists(Path.Combine(made, "bin/Debug/net10.0/MyGame.dll"))) return made;
            string work = Directory.CreateTempSubdirectory("tamsel-template-game-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(work, recursive: true); } catch (IOException) { } };
            string feed = Path.Combine(work, "feed"), hive = Path.Combine(work, "templates");
            string version = Regex.Match(File.ReadAllText(Repository.file("Directory.Build.props")), "<TamselVersion>([^<]+)</TamselVersion>").Groups[1].Value;
            lock (DotnetCommand.packingTheRepository)
                foreach (string each in new[] { "link/Tamsel.Link.csproj", "web/Tamsel.Web.csproj" }) dotnet(work, "pack", Repository.file(each), "-c", CONFIGURATION, "--no-build", "-o", feed);
            dotnet(work, "new", "install", Repository.file("examples/RaylibOnly"), "--debug:custom-hive", hive);
            dotnet(work, "new", "tamsel-game", "-o", "MyGame", "--tamselVersion", version, "--debug:custom-hive", hive);
            string project = Path.Combine(work, "MyGame");
            string machine = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set ? set : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
            File.WriteAllText(Path.Combine(project, "nuget.config"), $"""
                <?xml version="1.0" encoding="utf-8"?>
                <configuration>
                  <config><add key="globalPackagesFolder" value="{Path.Combine(work, "packages")}" /></config>
                  <packageSources><clear /><add key="folder" value="{feed}" /></packageSources>
                  <fallbackPackageFolders><add key="machine" value="{machine}" /></fallbackPackageFolders>
                </configuration>
                """);
            dotnet(work, "build", project, "-c", "Debug");
            return made = project;
        }
    }

    private static void dotnet(string folder, params string[] arguments) => DotnetCommand.run(folder, arguments);
}
