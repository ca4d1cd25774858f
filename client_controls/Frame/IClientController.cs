namespace Tamsel.ClientControls;

/// <summary>A phone control that owns one record: every frame it reads its input and writes the record. It never sends anything itself.</summary>
public interface IClientController
{
    void mapInputToDataStream();
}
