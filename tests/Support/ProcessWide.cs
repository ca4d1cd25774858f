namespace Tamsel.Tests.Support;

/// <summary>
/// The tests that act on what the process has one of (the static facade's own link, the log's one
/// sink, a static of the product's), or that measure the real clock's pace, which tests busy
/// beside them would bend: they run one at a time, after the collections that run side by side.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string NAME = "process-wide";
}
