namespace Tamsel.Platform;

/// <summary>
/// What the layers above the engine keep for one engine, one object per type: the link a game's
/// components act on, say. Components made later in the engine's life find it here, so that two
/// engines in one process (a test's game and phones) each find their own.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> byType = new();

    public void put<T>(T service) where T : class
    {
        lock (byType) byType[typeof(T)] = service;
    }

    public T? get<T>() where T : class
    {
        lock (byType) return byType.TryGetValue(typeof(T), out object? found) ? (T)found : null;
    }

    public void remove<T>(T service) where T : class
    {
        lock (byType)
            if (byType.TryGetValue(typeof(T), out object? found) && ReferenceEquals(found, service)) byType.Remove(typeof(T));
    }
}
