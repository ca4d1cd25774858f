using Tamsel.Platform;

namespace Tamsel.Core;

/// <summary>
/// Every component finds the link of its engine: the one the engine's <see cref="TamselManager"/>
/// runs. Before a manager is made that is the link a manager would run (<see cref="TamselManager.linkOf"/>),
/// which says clearly when a control registers before it was started.
/// </summary>
public static class ComponentLink
{
    extension(Component component)
    {
        public TamselLink link => TamselManager.linkOf(component.engine);
    }

    extension(GameEngine engine)
    {
        /// <summary>The link this engine's components act on.</summary>
        public TamselLink link => TamselManager.linkOf(engine);
    }
}
