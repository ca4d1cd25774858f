using Tamsel.Platform;

namespace Tamsel.Core;

/// <summary>
/// Every component finds the link of its engine: the one the engine's <see cref="TamselManager"/>
/// runs. Before a manager is made that is the link of a simple game (<see cref="TamselController.link"/>),
/// which says clearly when a control registers before it was started.
/// </summary>
public static class ComponentLink
{
    extension(Component component)
    {
        public TamselLink link => component.engine.services.get<TamselLink>() ?? TamselController.link;
    }

    extension(GameEngine engine)
    {
        /// <summary>The link this engine's components act on.</summary>
        public TamselLink link => engine.services.get<TamselLink>() ?? TamselController.link;
    }
}
