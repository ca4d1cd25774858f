/*
 * Holds the published snippet to two promises: the docs page carries its text exactly, and the
 * compiled snippet counts presses as told. The second test feeds datagrams straight into the
 * static TamselController and steps frames by hand, so it decides which datagrams fall between two
 * frames.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.App;

/// <summary>The snippet for game makers in docs/using-the-link.md is the code in tests/Support/ReadmeSnippet.cs, and it does what the README says.</summary>
public class ReadmeSnippetTests : GameScene
{
    private static string repoFile(string name) => Repository.file(name);

    [Fact]
    public void the_readme_shows_the_snippet_word_for_word()
    {
        // The first marker must be followed directly by a line feed; with CRLF endings the split
        // yields one piece and [1] throws.
        string snippet = File.ReadAllText(repoFile("tests/Support/ReadmeSnippet.cs")).Split("// snippet begins\n")[1].Split("// snippet ends")[0];
        string readme = File.ReadAllText(repoFile("docs/using-the-link.md"));
        Assert.Contains(snippet, readme);
        Assert.Contains("game.add(new CustomButtonServerController { control = \"Button1\", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = \"onButton\" });", readme);
    }

    [Fact]
    public void the_snippet_counts_a_one_datagram_press_and_two_phones_pressing_in_one_frame()
    {
        SceneObject game = engine.createObject("Game");
        game.add(new CustomButtonServerController { control = "Button1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "onButton" });
        var presses = game.add(new Presses());
        foreach (string phone in new[] { "10.0.0.2", "10.0.0.3" }) TamselController.dispatchOnServer($"Client_Inventory:{phone}:Button#Button1,", phone);
        host.runFrame();
        // Packets 1 and 2 both arrive before a frame runs, so the button already reads released
        // when the frame comes; a count of 1 shows that the press is counted, not sampled.
        TamselController.dispatchOnServer("Client_ControllerData:1:10.0.0.2Button1#1\n", "10.0.0.2");
        TamselController.dispatchOnServer("Client_ControllerData:2:10.0.0.2Button1#0\n", "10.0.0.2"); // gone before the frame
        TamselController.dispatchOnServer("Client_ControllerData:1:10.0.0.3Button1#1\n", "10.0.0.3");
        host.runFrame();
        Assert.Equal(1, presses.byPhone["10.0.0.2"]);
        Assert.Equal(1, presses.byPhone["10.0.0.3"]);
        host.runFrames(3); // held: still one press
        Assert.Equal(1, presses.byPhone["10.0.0.3"]);
    }
}
