using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Quiz;

/// <summary>The quiz buttons' rules (<see cref="QuizButtonRules"/>) on the desktop pad: the game's values in its records, a finger on each button in turn.</summary>
public class QuizButtonRulesDesktopTests : IDisposable
{
    /// <summary>The test's own link, which the static facade acts on (see <see cref="OwnLink"/>).</summary>
    private readonly OwnLink own = new();
    private readonly HeadlessHost host = new(450, 800);
    private GameEngine engine => host.engine;
    private readonly Dictionary<string, int> presses = new();
    private readonly Dictionary<string, bool> wasPressed = new();

    public QuizButtonRulesDesktopTests()
    {
        QuizPhoneScene.build(engine, new LaunchOptions { headless = true, localHost = 2, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort() });
        host.runFrame();
    }

    /// <summary>A frame, and each button's rising edges on its record counted.</summary>
    private void frame()
    {
        host.runFrame();
        foreach (string b in QuizContract.BUTTONS)
        {
            bool now = Registry.record<ButtonControllerType>(b).BUTTON_STATE_IS_PRESSED;
            if (now && !wasPressed.GetValueOrDefault(b)) presses[b] = presses.GetValueOrDefault(b) + 1;
            wasPressed[b] = now;
        }
    }

    [Theory]
    [MemberData(nameof(QuizButtonRules.cases), MemberType = typeof(QuizButtonRules))]
    public void the_desktop_pad_keeps_the_rule(QuizButtonRules.Case rule)
    {
        // as the game's answer to the inventory does: every record gets its server key, and the pad streams
        TamselController.link.forEachRecord(r => r.serverKey = "127.0.0.2" + r.clientKey);
        TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
        foreach (QuizButtonRules.Step step in rule.steps)
        {
            foreach ((string name, object value) in step.channels)
                switch (Registry.record(name))
                {
                    case BoolBackchannelType b: b.BOOL_VALUE = (bool)value; break;
                    case IntBackchannelType i: i.INT_VALUE = (int)value; break;
                    case StringBackchannelType s when (string)value != "": s.STRING_VALUE = (string)value; break; // an empty text sends no line
                }
            for (int i = 0; i < 10; i++) frame();

            foreach (string button in step.taps)
            {
                SceneObject target = engine.find(button)!;
                host.input.touch(3, target.rect!.screenRect.center);
                frame();
                host.input.lift(3);
                for (int i = 0; i < 30; i++) frame(); // longer than a press is held for a game that does not say what it heard
            }
        }
        foreach ((string button, int count) in rule.presses) Assert.True(count == presses.GetValueOrDefault(button), $"{button}: {presses.GetValueOrDefault(button)} presses, the rule says {count}");
        QuizPhoneScreen screen = engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!;
        Assert.Equal(rule.says, screen.questionPanel.root.activeSelf ? screen.questionPanel.bannerText.text : screen.lobbyPanel.hint.text);
    }

    public void Dispose()
    {
        host.Dispose();
        own.Dispose();
    }
}
