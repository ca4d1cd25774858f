namespace Tamsel.ServerBackchannels;

/// <summary>A game-side sender: copies its value into the backchannel records of the phones bound to it.</summary>
public interface IServerBackchannel
{
    void mapPropertyToDataStream(int index);
}
