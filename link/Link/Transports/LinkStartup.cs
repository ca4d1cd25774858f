namespace Tamsel.Core;

/// <summary>Which end of the link a link is: the game, which phones find, or a phone.</summary>
public enum LinkRole
{
    /// <summary>The game, which phones find.</summary>
    Game,
    /// <summary>A phone.</summary>
    Phone,
}

/// <summary>
/// What a transport is started with: all it needs to know of its link's start, fixed until the
/// link starts again. Ports are the game's receive port and the phones'; <see cref="ownAddress"/>
/// is set in local mode (every socket but the game's receive socket binds to it), and
/// <see cref="myAddress"/> is the address phones reach this end by.
/// </summary>
/// <param name="role">Which end starts.</param>
/// <param name="gamePort">The game's receive port, which phones broadcast to.</param>
/// <param name="phonePort">The phones' receive port.</param>
/// <param name="ownAddress">The address this end speaks from in local mode; null where the system picks.</param>
/// <param name="broadcastAddress">Where a phone's discovery broadcasts go.</param>
/// <param name="myAddress">This end's own address as others see it.</param>
public sealed record LinkStartup(LinkRole role, int gamePort, int phonePort, string? ownAddress, string broadcastAddress, string myAddress)
{
    /// <summary>Whether this start is a game's.</summary>
    public bool isGame => role == LinkRole.Game;
}
