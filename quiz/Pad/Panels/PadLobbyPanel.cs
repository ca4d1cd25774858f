/*
 * Shows the player's place in a game until the questions start, through the countdown and also
 * once the game has ended. The constructor builds every widget once, including team buttons and a
 * countdown number that start hidden; show then sets texts, colours and visibility from the pad,
 * the quiz variables and the phase passed in as now. The four slots have two sources: the named
 * seats in pad.seatsAround when there are any, otherwise the online flags of the first four
 * players.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Quiz.PanelKit;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>The screen in a game before its questions: who is in, the seats, the teams to pick, READY and the countdown.</summary>
public sealed class PadLobbyPanel
{
    public readonly SceneObject root;
    public readonly Image avatar;
    public readonly Text title, game, hint;
    private readonly Pulse hintPulse;
    public readonly Image[] slotDots = new Image[4];
    public readonly Text[] slotTexts = new Text[4];
    /// <summary>
    /// Eight matches the entries in QuizTheme.teamColours, which show indexes with the same t; more
    /// buttons would need more colours there.
    /// </summary>
    public readonly UiButton[] teamButtons = new UiButton[8];
    public readonly Text[] teamTexts = new Text[8];
    /// <summary>The countdown's number, where the team buttons are before it.</summary>
    public readonly Text countdownNumber;
    public readonly ButtonClientController ready;
    public readonly Text readyCaption;

    /// <summary>Built after the question's buttons: READY registers after them, in the contract's order.</summary>
    internal PadLobbyPanel(SceneObject lobby, Cues cues)
    {
        root = lobby;
        avatar = UiBuilder.panel(lobby, "Animal", TOP, new Vec2f(-430, -330), new Vec2f(130, 130), ColorRgba.white);
        title = UiBuilder.label(lobby, "Lobby title", "", TOP, new Vec2f(70, -330), new Vec2f(820, 120), 100, QuizTheme.text, bold: true);
        title.wrap = false;
        game = UiBuilder.label(lobby, "Lobby game", "", TOP, new Vec2f(0, -430), new Vec2f(1000, 60), 42, QuizTheme.muted);
        for (int i = 0; i < 4; i++)
        {
            // Two columns and two rows: i = 0 lands at (-240, 230) and i = 3 at (240, 20). Cards
            // of 440 × 180 leave gaps of 40 across and 30 down.
            Vec2f at = new(i % 2 == 0 ? -240 : 240, i < 2 ? 230 : 20);
            Image slot = UiBuilder.panel(lobby, $"Slot {i + 1}", CENTRE, at, new Vec2f(440, 180), QuizTheme.card, Sprites.rounded);
            slotDots[i] = UiBuilder.panel(slot.sceneObject, "Dot", new Vec2f(0, 0.5f), new Vec2f(70, 0), new Vec2f(56, 56), QuizTheme.cardEdge, Sprites.circle);
            slotTexts[i] = UiBuilder.label(slot.sceneObject, "Slot text", "", new Vec2f(0, 0.5f), new Vec2f(130, 0), new Vec2f(300, 120), 40, QuizTheme.muted, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        }
        (hint, hintPulse) = chip(lobby, "Lobby hint", new Vec2f(0, -380));
        // with teams picked on the pad: a button a team, two rows of four
        for (int t = 0; t < teamButtons.Length; t++)
        {
            // t % 4 is the column and t / 4 the row, so t = 5 lands at x = -125, y = -250.
            Image team = UiBuilder.panel(lobby, $"Team {t + 1}", CENTRE, new Vec2f(-375 + (t % 4) * 250, -150 - (t / 4) * 100), new Vec2f(230, 84), QuizTheme.card, Sprites.pill);
            teamTexts[t] = UiBuilder.caption(team.sceneObject, "", 34, QuizTheme.text);
            teamButtons[t] = team.sceneObject.add(new UiButton { normalColor = ColorRgba.white, highlightedColor = ColorRgba.white, pressedColor = ColorRgba.white, selectedColor = ColorRgba.white });
            team.sceneObject.setActive(false);
        }
        // Overlaps both team rows, so the two must not show together; show keeps them apart by
        // needing "lobby" for the buttons and "countdown" for the number.
        countdownNumber = UiBuilder.label(lobby, "Countdown", "", CENTRE, new Vec2f(0, -200), new Vec2f(600, 240), 200, QuizTheme.accent, bold: true);
        countdownNumber.sceneObject.setActive(false);
        ready = quizButton(lobby, QuizContract.READY, "", BOTTOM, new Vec2f(0, 330), new Vec2f(840, 250), QuizTheme.accent, 84, out readyCaption);
        ready.ActionRedyPushed = cues.ready();
    }

    /// <summary>
    /// The phase in now is compared with "lobby", "countdown" and "ended"; any other value hides
    /// the teams and the number and leaves the ordinary ready texts.
    /// </summary>
    internal void show(QuizPhoneScreen pad, string name, string now)
    {
        QuizTexts texts = pad.texts;
        VariableStore vars = pad.engine.variables;
        setText(title, now == "ended" ? texts["pad.lobby.ended"] : name.Length > 0 ? texts.say("pad.lobby.inNamed", name) : texts["pad.lobby.in"]);
        int id = vars.getIntegerVar(GAME_ID, true);
        // Each phrase is wrapped in the next, and a number of 0 skips its layer. Game 12, seat 6
        // and team 2 give the game phrase inside the seat phrase inside the team phrase; with no
        // team, the seat phrase is shown as it is.
        string inGame = id > 0 ? texts.say("pad.lobby.game", id) : texts["pad.lobby.found"];
        string seat = pad.playerNumber > 0 ? texts.say("pad.lobby.seat", inGame, pad.playerNumber) : inGame; // seats past the four shown too
        setText(game, pad.team > 0 ? texts.say("pad.lobby.inTeam", seat, texts.team(pad.team)) : seat);
        // The animal the game reports wins over the one picked on this pad; 0 means it has
        // reported none.
        showAvatar(avatar, pad.gameAvatar > 0 ? pad.gameAvatar : pad.avatar);
        for (int t = 0; t < teamButtons.Length; t++)
        {
            // t counts from 0 and teams from 1: with pad.teams = 3, t = 0 to 2 show as teams 1 to
            // 3.
            bool shown = pad.teamPick && t < pad.teams && now == "lobby";
            setActive(teamButtons[t].sceneObject, shown);
            if (!shown) continue;
            setText(teamTexts[t], texts.team(t + 1));
            UiButton b = teamButtons[t];
            b.normalColor = b.highlightedColor = b.selectedColor = QuizTheme.teamColours[t].withAlpha(pad.team == t + 1 ? 1f : 0.35f); // the game's word: its team for this player
            // Lies between the 0.35 and 1 used above, so a press is visible on a picked team and
            // on an unpicked one.
            b.pressedColor = QuizTheme.teamColours[t].withAlpha(0.7f);
        }
        if (pad.seatsAround.Count > 0) showSeatsAround(pad); // the seats around this player's, by name
        else for (int i = 0; i < 4; i++)
        {
            // Flags are reached by offset from the first player's, so i = 2 fills the slot
            // labelled 3.
            bool online = vars.getBooleanVar(PLAYER_1_ONLINE + i, true);
            slotDots[i].color = online ? QuizTheme.right : QuizTheme.cardEdge;
            slotTexts[i].color = online ? QuizTheme.text : QuizTheme.muted;
            setText(slotTexts[i], texts.say(online ? "pad.lobby.slot" : "pad.lobby.slotOpen", i + 1));
        }
        bool pushed = vars.getBooleanVar(READY_PUSHED, true);
        // ready shows once the game has it; a game that does not confirm has it once it went out
        bool isReady = pushed && (pad.hostSpeaksOwnChannels ? pad.readyTaken : ready.pressState != PressState.Sending);
        // Three stages: not pushed, pushed but not yet ready, and ready. As isReady implies
        // pushed, it has to be tested first, here and for the colour below.
        setText(readyCaption, texts[isReady ? "pad.ready.done" : pushed ? "pad.ready.sending" : "pad.ready"]);
        ready.currentImage.color = isReady ? QuizTheme.right : pushed ? QuizTheme.cardEdge : QuizTheme.accent;
        bool countdown = now == "countdown";
        // The order decides: ended beats the countdown, which beats ready, so a ready player still
        // sees the countdown's or the paused text.
        setText(hint, texts[now == "ended" ? "pad.lobby.thanks" : countdown ? (pad.paused ? "pad.paused" : "pad.lobby.countdown") : isReady ? "pad.lobby.waiting" : "pad.lobby.tapReady"]);
        hintPulse.set(isReady || countdown);
        setActive(countdownNumber.sceneObject, countdown && pad.countsSeconds && pad.secondsLeft > 0);
        // The same condition as for visibility, so a hidden number is not rewritten and 0 is never
        // displayed.
        if (countdown && pad.countsSeconds && pad.secondsLeft > 0) setText(countdownNumber, texts.number(pad.secondsLeft));
    }

    /// <summary>The seat list as the game names it: the seats around this player's own, with their names.</summary>
    private void showSeatsAround(QuizPhoneScreen pad)
    {
        // Goes through all four slots, not just the listed seats, so that old text is cleared:
        // with two seats, the last two slots get empty text and a grey dot. Seats beyond the
        // fourth are not displayed.
        for (int i = 0; i < slotTexts.Length; i++)
        {
            bool shown = i < pad.seatsAround.Count;
            (int number, string seatName, bool there) = shown ? pad.seatsAround[i] : (0, "", false);
            slotDots[i].color = there ? QuizTheme.right : QuizTheme.cardEdge;
            slotTexts[i].color = there ? QuizTheme.text : QuizTheme.muted;
            // A listed seat whose player is not there keeps its name, in muted ink; the player's
            // own seat is found by number, not by name.
            setText(slotTexts[i], !shown ? "" : pad.texts.say(number == pad.playerNumber ? "pad.lobby.seatMine" : "pad.lobby.seatNamed", number, seatName));
        }
    }
}
