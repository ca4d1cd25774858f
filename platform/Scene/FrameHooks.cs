using System.Collections.Concurrent;
using System.Reflection;

namespace Tamsel.Platform;

/// <summary>Which of the per-frame hooks a component class overrides, found once per class.</summary>
internal static class FrameHooks
{
    public const int EACH = 1, AFTER = 2, PHYSICS = 4;

    private static readonly ConcurrentDictionary<Type, int> known = new();

    public static int of(Type type) => known.GetOrAdd(type, static t =>
        (overrides(t, "onEachFrame") ? EACH : 0) | (overrides(t, "onAfterFrame") ? AFTER : 0) | (overrides(t, "onPhysicsStep") ? PHYSICS : 0));

    /// <summary>Whether the class, or a class between it and <see cref="Component"/>, has its own body for the hook.</summary>
    private static bool overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType is { } declared && declared != typeof(Component);

    /// <summary>A reused array of the components that have one hook.</summary>
    public sealed class List
    {
        public Component[] items = new Component[16];
        public int count;

        public void fill(System.Collections.Generic.List<Component> from, int hook)
        {
            Array.Clear(items, 0, count);
            count = 0;
            foreach (Component c in from)
            {
                if ((of(c.GetType()) & hook) == 0) continue;
                if (count == items.Length) Array.Resize(ref items, items.Length * 2);
                items[count++] = c;
            }
        }
    }
}
