using Tamsel.Core;

namespace Tamsel.Tests.Support;

/// <summary>What the tests read of a transport: why phones cannot join by it, in words (null for a phone's transport, and while nothing is wrong).</summary>
internal static class TransportProblems
{
    extension(ILinkTransport transport)
    {
        public string? problem => (transport as IGameTransport)?.joinProblem?.text;
    }
}
