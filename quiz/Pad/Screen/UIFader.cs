using Tamsel.Platform;

/// <summary>Fades a UI group in or out over a set time; a fade that is still running is not stopped by a new one.</summary>
public sealed class UIFader : Component
{
    public CanvasGroup? uiElement;
    public float timeIN = 0.5f;
    public float timeOUT = 0.5f;

    public void FadeIn() => startFade(1f, timeIN);

    public void FadeOut() => startFade(0f, timeOUT);

    private void startFade(float end, float seconds)
    {
        if (uiElement is not { } cg) return;
        FrameTask.start(this, task => fade(task, cg, cg.alpha, end, seconds));
    }

    /// <summary>
    /// From <paramref name="start"/> to <paramref name="end"/> in <paramref name="lerpTime"/> seconds
    /// of game time, one step per physics step. A time of 0 or less sets the end alpha at once.
    /// </summary>
    private async Task fade(FrameTask task, CanvasGroup cg, float start, float end, float lerpTime)
    {
        if (!(lerpTime > 0))
        {
            cg.alpha = end;
            return;
        }
        double startTime = engine.time.time;
        while (true)
        {
            float t = Math.Clamp((float)((engine.time.time - startTime) / lerpTime), 0f, 1f);
            cg.alpha = start + (end - start) * t;
            if (t >= 1f) return;
            await task.nextPhysicsStep();
        }
    }
}
