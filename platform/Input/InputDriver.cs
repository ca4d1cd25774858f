namespace Tamsel.Platform;

/// <summary>
/// An automatic driver between the real input and the engine (a scene's --bot): each frame the
/// real input is sampled first and the driver adds its own, so a window stays usable while it drives.
/// </summary>
public abstract class InputDriver : IInputSource
{
    protected readonly IInputSource real;
    protected readonly GameEngine engine;

    protected InputDriver(IInputSource real, GameEngine engine)
    {
        this.real = real;
        this.engine = engine;
    }

    public void sample(InputState state)
    {
        real.sample(state);
        drive(state);
    }

    /// <summary>This frame's own input, over what the real input gave.</summary>
    protected abstract void drive(InputState state);
}
