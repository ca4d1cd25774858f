using Tamsel.Platform;

namespace Tamsel.Tests.Support;

/// <summary>A cue step that tells the test it ran.</summary>
public sealed class CueProbe : CueAction
{
    private readonly Action ran;
    public CueProbe(Action ran) { this.ran = ran; }
    public override float run(ActionSequence cue) { ran(); return 0; }
}
