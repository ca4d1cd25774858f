using System.CommandLine;
using Tamsel.Core;

namespace Tamsel.App.Scenes;

/// <summary>
/// Options that belong to one scene: the launcher adds them to the command line only when that
/// scene is named, so `tamsel SCENE --help` lists them and another scene refuses them.
/// </summary>
public interface ISceneOptions
{
    /// <summary>Fresh option objects for one command line.</summary>
    IReadOnlyList<Option> create();

    /// <summary>Reads the parsed values into <see cref="LaunchOptions.sceneSettings"/>; returns what is wrong, or null.</summary>
    string? configure(ParseResult parsed, IReadOnlyList<Option> options, LaunchOptions launch);
}
