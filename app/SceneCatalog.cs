using Tamsel.App.Scenes;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Platform.Desktop;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;

namespace Tamsel.App;

/// <summary>One runnable scene: its name, one line about it, its window shape, how to build it, and its automatic driver if it has one.</summary>
public sealed record SceneEntry(
    string name,
    string about,
    WindowShape shape,
    Action<GameEngine, LaunchOptions> build,
    Func<IInputSource, GameEngine, IInputSource>? bot = null,
    ISceneOptions? sceneOptions = null,
    string? webPage = null);

/// <summary>The one place that knows every scene the launcher can run.</summary>
public static class SceneCatalog
{
    public static readonly IReadOnlyList<SceneEntry> all = new SceneEntry[]
    {
        new("quiz-game", "the quiz on the big screen: lobby, questions with a time bar, reveal, standings and podium", WindowShape.Wide, QuizGameScene.build, sceneOptions: new QuizGameOptions(), webPage: "quiz.html"),
        new("quiz-phone", "the quiz pad: join with a name, get ready, answer A to D, three lifelines; --bot plays", WindowShape.Phone, QuizPhoneScene.build, QuizPhoneScene.bot, sceneOptions: new QuizPhoneOptions()),
        new("lobby", "the player lobby: each phone's badge is steered into one of four areas; START renumbers the players and opens the next scene", WindowShape.Wide, LobbyScene.build, webPage: "lobby-pad.html"),
        new("lobby-phone", "the lobby's phone: a stick and ASSIGN, UNASSIGN, START; --bot takes a free area and starts", WindowShape.Phone, LobbyPhoneScene.build, LobbyPhoneScene.bot),
        new("ball", "ball driving: phones push a rolling ball with gas, brake and tilt, the camera follows, PAINT turns the crates green", WindowShape.Wide, BallScene.build, webPage: "ball-pad.html"),
        new("ball-phone", "the ball's phone: GAS, BRAKE, PAINT, tilt (arrow keys) and a speedometer; --bot drives", WindowShape.Phone, BallPhoneScene.build, BallPhoneScene.bot),
        new("paint", "finger painting: every phone's touchpad paints dots on the big screen in the colour its buttons mix", WindowShape.Wide, PaintScene.build, webPage: "paint-pad.html"),
        new("paint-phone", "the painting phone: a touchpad and RED, GREEN, BLUE buttons; --bot draws a flower", WindowShape.Phone, PaintPhoneScene.build, PaintPhoneScene.bot),
        new("link-game", "a game that counts each phone's presses, shows their sticks and sends the total back", WindowShape.Wide, LinkGameScene.build, webPage: "link-pad.html"),
        new("link-phone", "a phone with a button, a stick and the game's total; --bot works them", WindowShape.Phone, LinkPhoneScene.build, LinkPhoneScene.bot),
        new("controls-game", "a 3-D scene that the controls phone moves with no game code: standard controls, camera, orientation", WindowShape.Wide, ControlsGameScene.build, webPage: "controls-pad.html"),
        new("controls-phone", "every phone control on one screen: d-pad, stick, slider, touchpads, switch, button, motion sensors", WindowShape.Phone, ControlsPhoneScene.build, ControlsPhoneScene.bot),
        new("window-demo", "what the window draws: images, texts, a button that reacts to the mouse, a turning 3-D cube", WindowShape.Wide, WindowDemoScene.build),
    };

    public static SceneEntry? find(string name) => all.FirstOrDefault(s => s.name == name);

    public static string listing()
    {
        int width = all.Max(s => s.name.Length);
        return string.Join(Environment.NewLine, all.Select(s => $"  {s.name.PadRight(width)}  {s.about}"));
    }
}
