using System.Runtime.CompilerServices;
using Tamsel.Core;

namespace Tamsel.Tests;

/// <summary>The links a test makes write to the engine's log, which the tests capture, unless the test gives one a sink of its own.</summary>
internal static class LinkLogInTests
{
    [ModuleInitializer]
    internal static void intoEngineLog() => EngineLog.takeEveryLink();
}
