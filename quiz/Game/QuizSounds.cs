using Tamsel.Platform;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The big screen's sound cues: a tick each second of the countdown and of a question's last five
/// seconds, a tone when the time is up, a chime at the reveal and a fanfare at the podium. Played
/// through the engine's sound (none headless or with --mute).
/// </summary>
public sealed class QuizSounds : Component
{
    public QuizMatch match = null!;
    public const string COUNTDOWN = "countdown", LAST_SECONDS = "last-seconds", TIME_UP = "time-up", REVEAL = "reveal", PODIUM = "podium";
    private QuizPhase lastPhase = QuizPhase.Lobby;
    private int lastSecond = int.MaxValue;

    protected override void onEachFrame()
    {
        QuizPhase phase = match.phase;
        double now = QuizHost.nowFor(this);
        if (phase != lastPhase)
        {
            if (phase == QuizPhase.Reveal)
            {
                // the time ran out (rather than everyone having answered or the host revealing it)
                if (match.phaseElapsed(now) < 0.5 && lastPhase == QuizPhase.Question && lastSecond <= 0) engine.sound.play(TIME_UP);
                engine.sound.play(REVEAL);
            }
            if (phase == QuizPhase.Podium) engine.sound.play(PODIUM);
            lastPhase = phase;
            lastSecond = int.MaxValue;
        }
        if (match.paused || phase is not (QuizPhase.Countdown or QuizPhase.Question)) return;
        int second = (int)Math.Ceiling(match.secondsLeft(now));
        if (second == lastSecond) return;
        lastSecond = second;
        if (phase == QuizPhase.Countdown && second > 0) engine.sound.play(COUNTDOWN);
        else if (phase == QuizPhase.Question && second is > 0 and <= 5) engine.sound.play(LAST_SECONDS);
    }
}
