namespace Tamsel.Core;

/// <summary>What a registration did: the key, the live record, whether it made or revived it, and its player number.</summary>
/// <param name="key">The record's key in the registry.</param>
/// <param name="record">The record in play under that key.</param>
/// <param name="isNew">Whether the registration made the record or brought it back from disconnected.</param>
/// <param name="playerNumber">Its player number after the registration.</param>
public readonly record struct ControlRegistration(string key, BaseControllerType record, bool isNew, int playerNumber);
