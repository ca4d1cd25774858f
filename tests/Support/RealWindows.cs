namespace Tamsel.Tests.Support;

/// <summary>
/// The tests that open real windows (each class on an Xvfb display of its own): one at a time among
/// themselves, beside every other collection. Several software-rendered windows starting at once
/// have been seen to end a window at its start with nothing said.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class RealWindows
{
    public const string NAME = "windows";
}
