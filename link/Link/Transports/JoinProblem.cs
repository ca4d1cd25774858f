namespace Tamsel.Core;

/// <summary>
/// Why phones cannot join by a transport just now: what happened, by a kind a screen can say in
/// its own language (with its details in order: a port, a place, a room's code), and the same in
/// English words for the log and for screens that have no words of their own.
/// </summary>
/// <param name="kind">"pages-missing", "port-taken" (the port), "room-refused" (the place, the code), "room-taken" (why), "room-blocked" (why: a room not opened, its subject taken, its stream made otherwise), "room-unreachable" (the code, the place).</param>
/// <param name="text">The problem in English words.</param>
/// <param name="details">What the kind's words need, in order.</param>
public sealed record JoinProblem(string kind, string text, params string[] details);
