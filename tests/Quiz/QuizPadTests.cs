/*
 * Plays the phone's quiz pad in a headless engine and checks what it shows and sends when a game's
 * values arrive in its records. The constructor builds the scene for each test; joined() puts the
 * pad into its streaming state, game() writes one record by name, questionShowing() opens a
 * multiplayer question on top of both, and tap() presses a control through the input layer. The
 * tests write values, run one or more frames so that the scene can react, and then read the
 * variable store, the button records or the texts on screen. Records and connection state are
 * reached through static classes, so each test holds its own link and gives it up in Dispose.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.Quiz;

/// <summary>The quiz pad scene as a player meets it: its controls, its cues and its own channels, with the game's values put into its records.</summary>
public class QuizPadTests : IDisposable
{
    /// <summary>The test's own link, which the static facade acts on (see <see cref="OwnLink"/>).</summary>
    private readonly OwnLink own = new();
    /// <summary>
    /// Taps aim at the centres of rectangles laid out for this 450 by 800 screen, so another size
    /// moves the touch points along with the layout.
    /// </summary>
    private readonly HeadlessHost host = new(450, 800);
    private GameEngine engine => host.engine;
    private VariableStore vars => engine.variables;

    /// <summary>
    /// The ports are asked for anew in each test, so no fixed number has to be free. The single
    /// frame at the end lets the built scene run once before a test touches its controls.
    /// </summary>
    public QuizPadTests()
    {
        QuizPhoneScene.build(engine, new LaunchOptions { headless = true, localHost = 2, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort() });
        host.runFrame();
    }

    /// <summary>As the game's answer to the inventory does: every record gets its server key, and the pad streams.</summary>
    private void joined()
    {
        // The server key is a fixed prefix plus the record's own client key, so records with
        // different client keys also get different server keys. The state is then set by hand,
        // without any handshake with a game.
        TamselController.link.forEachRecord(r => r.serverKey = "127.0.0.2" + r.clientKey);
        TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
    }

    /// <summary>
    /// The record's runtime type picks the field that is written, and the value must have exactly
    /// that type: an int passed for a bool record throws on the cast. A record of another kind,
    /// such as a button, matches no case and is left as it was, without an error.
    /// </summary>
    private void game(string name, object value)
    {
        BaseControllerType r = Registry.record(name);
        switch (r)
        {
            case BoolBackchannelType b: b.BOOL_VALUE = (bool)value; break;
            case IntBackchannelType i: i.INT_VALUE = (int)value; break;
            case StringBackchannelType s: s.STRING_VALUE = (string)value; break;
        }
    }

    /// <summary>A multiplayer question showing, right answer <paramref name="right"/>, the player ready.</summary>
    private void questionShowing(string right)
    {
        // The question opens last: its number, right answer, allowances and phase are in place and
        // have seen a frame before setVisible turns true. Question 1 of 5 matters too, because the
        // pad refuses lifelines on the last question. The right answer is given as a letter, "A"
        // to "D", in myString.
        joined();
        game("multyplayer", true);
        game("setOnlineStat", true);
        game("myfifty", 1);
        game("mylife", 1);
        game("myskip", 1);
        game("setTotalNumb", 5);
        game("setQuestionNumb", 1);
        game("myString", right);
        game("QuizPhase", "question");
        host.runFrame();
        vars.setBooleanVar(READY_SWITCH, true, true);
        game("setVisible", true);
        host.runFrames(2);
    }

    /// <summary>
    /// One frame runs with the finger down and one after it lifts, so a tap costs two frames, which
    /// the frame counts in the tests below leave out. In this scene Button1 is fifty-fifty, Button2
    /// the life, Button3 the skip, Button4 to Button7 the answers A to D, and Button9 ready.
    /// </summary>
    private void tap(string objectName)
    {
        Vec2f at = engine.find(objectName)!.rect!.screenRect.center;
        host.input.touch(3, at);
        host.runFrame();
        host.input.lift(3);
        host.runFrame();
    }

    /// <summary>
    /// Letters are counted from 0, so 0 is A and 3 is D.
    /// </summary>
    private bool visible(int letter) => vars.getBooleanVar(answerVisible(letter), true);

    [Fact]
    public void the_pad_registers_its_buttons_the_name_and_the_receivers_in_the_contracts_order()
    {
        string inventory = TamselController.createInventoryMessage();
        // The third colon-separated part of the inventory holds the records, split by commas, with
        // kind and name as the first two fields between "#" signs. The comparison is of sequences,
        // so a record added, dropped or moved fails the test even if the names are right.
        var names = inventory.Split(':')[2].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(i => i.Split('#')).ToList();
        var expected = QuizContract.BUTTONS.Select(b => (CONTROLLERTYPE_BUTTON, b))
            .Append((CONTROLLERTYPE_STRING, QuizContract.NICKNAME)).Append((CONTROLLERTYPE_STRING, QuizContract.AVATAR_PICK)).Append((CONTROLLERTYPE_STRING, QuizContract.TEAM_CHOICE))
            .Concat(QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS).Select(c => (c.kind, c.name)));
        Assert.Equal(expected, names.Select(p => (p[0], p[1])));
    }

    [Fact]
    public void fifty_fifty_takes_away_what_the_game_drew_and_nothing_of_its_own()
    {
        // The right answer is B, so the game's draw below takes away A and C and leaves B beside
        // D.
        questionShowing("B");
        tap("Button1");
        Assert.True(vars.getBooleanVar(FIFTY_USED, true));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(visible(i))); // the game's word is not here yet
        // QuizTaken starts with the question's number, followed by what the game took for it: here
        // question 1 and the fifty-fifty. QuizHidden lists the letters to take away, so "AC"
        // leaves the pattern false, true, false, true.
        game("QuizTaken", "1F");
        game("QuizHidden", "AC");
        host.runFrames(2);
        Assert.Equal(new[] { false, true, false, true }, Enumerable.Range(0, 4).Select(visible));
        // The variable alone would not prove that anything vanished, so the object of answer A is
        // checked as well.
        Assert.False(engine.find("Button4")!.activeSelf);
    }

    [Fact]
    public void a_pick_the_games_fifty_fifty_took_before_the_pad_heard_of_it_is_not_locked_in_and_the_player_picks_again()
    {
        // C is a wrong answer here and still on the pad when it is tapped, which is the gap
        // between the fifty-fifty press and the arrival of the game's draw.
        questionShowing("B");
        Text banner = engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!.questionPanel.bannerText;
        tap("Button1");
        tap("Button6"); // C, still on the pad: the game's draw is on its way
        Assert.StartsWith("Sending C", banner.text);
        game("QuizTaken", "1F");
        game("QuizHidden", "AC"); // the game took C away: a C that reaches it is refused
        host.runFrames(2);
        // With the pick undone, ANSWER_SET is false again; that is what lets the tap on B below
        // count as a first answer.
        Assert.False(vars.getBooleanVar(ANSWER_SET, true));
        Assert.False(Registry.record<ButtonControllerType>("Button6").BUTTON_STATE_IS_PRESSED); // let go, though its button is gone
        Assert.Equal("Pick your answer", banner.text);

        tap("Button5");
        Assert.True(Registry.record<ButtonControllerType>("Button5").BUTTON_STATE_IS_PRESSED);
        Assert.StartsWith("Sending B", banner.text);
        // The game's word for question 1 now includes B. Only this turns "Sending B" into "Locked
        // in: B"; the press alone did not.
        game("QuizTaken", "1FcB");
        host.runFrames(2);
        Assert.StartsWith("Locked in: B", banner.text);
    }

    [Fact]
    public void a_lifeline_left_says_not_now_after_the_answer_and_on_the_last_question_and_a_tap_says_why()
    {
        questionShowing("B");
        // Badge 0 belongs to fifty-fifty and badge 1 to the life. The text is looked up at each
        // call, so every assertion reads what the screen shows at that moment.
        Text badge(int i) => engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!.questionPanel.lifelineBadges[i];
        Assert.Equal("×1", badge(1).text);
        // Neither lifeline has been used, yet both badges change, because an answer has now been
        // picked.
        tap("Button4");
        Assert.Equal(("×1 · not now", "×1 · not now"), (badge(0).text, badge(1).text));
        tap("Button2");
        Assert.False(vars.getBooleanVar(LIFE_USED, true)); // the rule did not press
        Assert.Equal("Lifelines count only before you pick", engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!.questionPanel.bannerText.text);

        // The question is closed before its number changes and opened again afterwards, so the pad
        // meets number 5 as a new question.
        game("setVisible", false);
        host.runFrames(2);
        game("disableHelpers", true);
        game("setQuestionNumb", 5);                         // the last of five: the end-of-quiz rule marks them used
        game("setVisible", true);
        host.runFrames(3);
        // FIFTY_USED is true here although Button1 was never tapped. The badge must therefore tell
        // a lifeline that was switched off from one the player spent, which would read "used".
        Assert.True(vars.getBooleanVar(FIFTY_USED, true));
        Assert.Equal("×1 · not now", badge(0).text);        // not used: there, but not on the last question
        tap("Button1");
        Assert.Equal("No lifelines on the last question", engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!.questionPanel.bannerText.text);
    }

    [Fact]
    public void against_a_game_of_the_quiz_state_alone_the_pad_draws_two_wrong_answers_at_random()
    {
        var left = new int[4];
        QuizPhoneScreen screen = engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!;
        // A fixed seed makes the 300 draws the same in every run, so the range checked at the end
        // cannot fail by chance.
        screen.draws = new Random(11);
        joined(); // a game that sends only the quiz state: no phase of its own
        // The total of 500 stays above the highest question number reached, 300, so no round is
        // the last question, where the fifty-fifty would be refused.
        foreach ((string name, object value) in new (string, object)[] { ("multyplayer", true), ("setOnlineStat", true), ("myfifty", 1), ("setTotalNumb", 500), ("myString", "B") }) game(name, value);
        host.runFrame();
        for (int round = 0; round < 300; round++)
        {
            joined(); // no heartbeat comes in this test: the pad streams again each round
            game("setVisible", true);
            game("setQuestionNumb", round + 1);
            host.runFrames(2);
            // The whole loop is one game, in which a lifeline stays used, so the mark is cleared
            // by hand to let Button1 work again in each round.
            vars.setBooleanVar(FIFTY_USED, false, true);
            tap("Button1");
            int[] offered = Enumerable.Range(0, 4).Where(visible).ToArray();
            Assert.Equal(2, offered.Length);
            Assert.Contains(1, offered);
            // Two answers are left and B, index 1, is one of them, so Single finds the wrong one
            // that stayed. Over 300 rounds, with three wrong answers, each should be counted about
            // 100 times, which is the middle of the range 60 to 140.
            left[offered.Single(l => l != 1)]++;
            game("setVisible", false); // between questions every answer comes back
            host.runFrames(2);
        }
        Assert.Equal(0, left[1]);
        Assert.All(new[] { 0, 2, 3 }, l => Assert.InRange(left[l], 60, 140)); // each wrong one left about a third of the time
    }

    [Fact]
    public void with_the_life_a_wrong_pick_is_held_back_and_taken_away_and_the_right_one_then_counts()
    {
        // C is right, so A on Button4 is a mistake that the life can absorb.
        questionShowing("C");
        tap("Button2");
        Assert.True(vars.getBooleanVar(MISTAKE_ENABLER, true));
        var a = Registry.record<ButtonControllerType>("Button4");
        // The touch is made by hand and not with tap(), because the record has to be read while
        // the finger is still down.
        host.input.touch(3, engine.find("Button4")!.rect!.screenRect.center); // A is wrong
        host.runFrame();
        Assert.False(a.BUTTON_STATE_IS_PRESSED);          // held back: nothing goes to the game
        host.input.lift(3);
        host.runFrame();
        Assert.False(visible(0));
        Assert.False(vars.getBooleanVar(MISTAKE_ENABLER, true)); // the life is spent
        Assert.False(vars.getBooleanVar(ANSWER_SET, true));
        Assert.Contains(host.log, l => l.Contains("the life took back answer A"));

        // The life is already spent, so this pick goes out directly: the record is pressed and
        // ANSWER_SET is true in the very frame of the touch, before any lift.
        Vec2f at = engine.find("Button6")!.rect!.screenRect.center; // C, the right one
        host.input.touch(3, at);
        host.runFrame();
        Assert.True(Registry.record<ButtonControllerType>("Button6").BUTTON_STATE_IS_PRESSED);
        Assert.True(vars.getBooleanVar(ANSWER_SET, true));
        Assert.False(a.BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void when_no_question_shows_the_answers_come_back_and_a_new_game_clears_the_lifelines_and_ready()
    {
        // Both a lifeline and an answer are used first, so the test can show that closing the
        // question clears the answer but keeps the lifeline.
        questionShowing("A");
        tap("Button1");
        tap("Button4");
        Assert.True(vars.getBooleanVar(ANSWER_SET, true));
        game("setVisible", false);
        host.runFrames(2);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(visible(i)));
        Assert.False(vars.getBooleanVar(ANSWER_SET, true));
        Assert.True(vars.getBooleanVar(FIFTY_USED, true));  // within one game a lifeline stays used

        // The first id gives the pad a game to compare with. After a frame has run with it, 5678
        // is a change of game, and the lobby phase follows as it would before a new start.
        game("GameID", 1234);
        host.runFrames(2);
        game("GameID", 5678);
        game("QuizPhase", "lobby");
        host.runFrames(2);
        Assert.False(vars.getBooleanVar(FIFTY_USED, true));
        Assert.False(vars.getBooleanVar(READY_SWITCH, true));
    }

    [Fact]
    public void in_a_one_player_game_the_game_hides_answers_and_a_new_try_opens_them_again()
    {
        // questionShowing() sets up a multiplayer game, so it is turned into a one-player game
        // here, with try 0 seen for one frame. Without that frame the later step to try 1 would
        // have no earlier value to differ from.
        questionShowing("D");
        game("multyplayer", false);
        game("QuizTry", 0);
        host.runFrame();
        game("QuizHidden", "AB");
        host.runFrame();
        Assert.Equal(new[] { false, false, true, true }, Enumerable.Range(0, 4).Select(visible));
        // C is wrong, as D is right. The pick is still recorded, and the rise of QuizTry from 0 to
        // 1 is what clears it.
        tap("Button6");
        Assert.True(vars.getBooleanVar(ANSWER_SET, true));
        game("QuizTry", 1);
        host.runFrame();
        Assert.False(vars.getBooleanVar(ANSWER_SET, true));
    }

    [Fact]
    public void the_name_is_typed_with_the_keyboard_and_enter_starts_the_search()
    {
        host.input.type(" Ada Lovelace-Byron!");
        host.runFrame();
        Assert.Equal("Ada Lovelace-Byron!", vars.getStringVar(TYPED_NAME, true)); // no leading space
        host.input.tapKey(KeyCode.Backspace);
        host.runFrame();
        Assert.Equal("Ada Lovelace-Byron", vars.getStringVar(TYPED_NAME, true));
        Assert.True(engine.input.textInputActive);
        // The state is checked before Enter as well, so Broadcasting below can only have come from
        // the key and not from the typing.
        Assert.Equal(CURRENT_CLIENT_STATE.NotConnected, TamselController.clientState);
        host.input.tapKey(KeyCode.Enter);
        host.runFrame();
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);
    }

    [Fact]
    public void exit_quits_only_after_its_press_has_gone_out()
    {
        // The pad has to be streaming, since the test is about a press that still has to go out.
        joined();
        host.runFrame();
        tap("exit");
        Assert.False(engine.quitRequested); // still going out
        host.runFrames(8);
        Assert.True(engine.quitRequested);
        Assert.Contains("Quit", host.log);
    }

    /// <summary>
    /// The object is looked up on each read, so the text is the current one and not a copy from
    /// before the last frame.
    /// </summary>
    private string banner => engine.find("Banner")!.getComponentInChildren<Text>()!.text;

    /// <summary>A press that reaches the game: how many frames in a row the record carries it.</summary>
    private int framesHeld(string button, int max = 40)
    {
        // The state is looked at before each frame, so a button already let go gives 0. A result
        // equal to max means that the press was still held when counting stopped, not that it
        // lasted exactly that long; 40 in the tests below therefore reads as "not let go".
        var r = Registry.record<ButtonControllerType>(button);
        int held = 0;
        for (int i = 0; i < max && r.BUTTON_STATE_IS_PRESSED; i++, held++) host.runFrame();
        return held;
    }

    [Fact]
    public void an_answer_stays_on_its_record_until_the_game_says_it_heard_it_and_only_then_is_locked_in()
    {
        questionShowing("B");
        tap("Button5");
        Assert.Equal(40, framesHeld("Button5"));   // no word from the game: it keeps going out
        Assert.StartsWith("Sending B", banner);
        // The word names question 1 and answer B, which matches the pick, so the press is let go
        // and the banner changes.
        game("QuizTaken", "1B");
        host.runFrames(2);
        Assert.False(Registry.record<ButtonControllerType>("Button5").BUTTON_STATE_IS_PRESSED);
        Assert.StartsWith("Locked in: B", banner);
    }

    [Fact]
    public void a_press_the_game_never_heard_is_let_go_when_its_question_closes()
    {
        questionShowing("B");
        // Button1 is the fifty-fifty, while the word "1B" speaks of answer B. It must not count as
        // an acknowledgement of this press.
        tap("Button1");
        game("QuizTaken", "1B"); // heard something else
        host.runFrames(3);
        Assert.True(Registry.record<ButtonControllerType>("Button1").BUTTON_STATE_IS_PRESSED);
        // The press ends because its question is over, although QuizTaken never named it;
        // otherwise it would run on into the next question.
        game("QuizPhase", "reveal");
        game("setVisible", false);
        host.runFrames(2);
        Assert.False(Registry.record<ButtonControllerType>("Button1").BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void ready_stays_on_its_record_until_the_game_has_the_player_ready()
    {
        joined();
        game("QuizPhase", "lobby");
        host.runFrames(2);
        tap("Button9");
        // No question is open here. What ends this press is QuizReady coming back true, as
        // QuizTaken does for an answer.
        Assert.Equal(40, framesHeld("Button9"));
        Assert.Equal("SENDING…", engine.find("Button9")!.getComponentInChildren<Text>()!.text);
        game("QuizReady", true);
        host.runFrames(2);
        Assert.False(Registry.record<ButtonControllerType>("Button9").BUTTON_STATE_IS_PRESSED);
        Assert.Equal("READY ✓", engine.find("Button9")!.getComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void a_pad_that_never_pressed_ready_plays_once_the_game_runs()
    {
        // The steps of questionShowing() are written out here because that helper sets
        // READY_SWITCH itself, and this test needs it to come from the pad.
        joined();
        game("multyplayer", true);
        game("setOnlineStat", true);
        game("QuizPhase", "question");
        game("setQuestionNumb", 3);
        game("myString", "A");
        game("setVisible", true);
        host.runFrames(2);
        Assert.True(vars.getBooleanVar(READY_SWITCH, true));
        tap("Button4");
        Assert.True(vars.getBooleanVar(ANSWER_SET, true));
    }

    [Fact]
    public void the_reveal_tells_the_player_how_it_went_the_points_gained_and_the_place()
    {
        questionShowing("C");
        tap("Button4");
        game("QuizTaken", "1A");
        host.runFrame();
        Assert.True(engine.find("Picked")!.activeInHierarchy); // A's, the first made
        game("QuizPhase", "reveal");
        game("setVisible", false);
        game("QuizOutcome", "wrong");
        game("QuizPlace", 2);
        host.runFrames(2);
        // C comes from myString. The place stands without an arrow because no earlier place is
        // known from which the player could have moved.
        Assert.Equal("Wrong – it was C ● · 2nd", banner);
        Assert.True(engine.find("Picked")!.activeInHierarchy);  // the own pick stays marked

        game("QuizPhase", "question");
        game("setQuestionNumb", 2);
        game("setVisible", true);
        host.runFrames(2);
        tap("Button5");
        game("QuizTaken", "2B");
        host.runFrame();
        game("QuizPhase", "reveal");
        game("setVisible", false);
        // myString still says C while the player picked B, so "Correct!" follows the game's
        // QuizOutcome and not a comparison made on the pad. The arrow is the earlier place less
        // the new one: 2 - 1 gives "↑1".
        game("QuizOutcome", "right");
        game("QuizGain", 875);
        game("QuizPlace", 1);
        host.runFrames(2);
        Assert.Equal("Correct! +875 · 1st ↑1", banner); // and up one place since the question opened
    }

    [Fact]
    public void a_place_shared_by_everyone_at_no_points_is_no_place_to_move_from()
    {
        questionShowing("C");
        tap("Button4");
        game("QuizTaken", "1A");
        host.runFrame();
        game("QuizPhase", "reveal");
        game("setVisible", false);
        game("QuizOutcome", "wrong");
        game("QuizPlace", 1); // everyone wrong: all level, first at nothing
        game("QuizScore", 0);
        host.runFrames(2);
        Assert.Equal("Wrong – it was C ● · 1st", banner);

        // Question 2 goes from 1st to 3rd without an arrow, because that 1st was shared at 0
        // points. Question 3 goes from 3rd to 4th and shows "↓1", which is 4 - 3. QuizScore stays
        // 0 all the while.
        foreach ((int question, string button, int place, string said) in new[] { (2, "Button5", 3, "Wrong – it was C ● · 3rd"), (3, "Button5", 4, "Wrong – it was C ● · 4th ↓1") })
        {
            game("QuizPhase", "question");
            game("setQuestionNumb", question);
            game("setVisible", true);
            host.runFrames(2);
            tap(button);
            // The number in front must be that of the open question, so it is built from the
            // loop's value.
            game("QuizTaken", $"{question}B");
            host.runFrame();
            game("QuizPhase", "reveal");
            game("setVisible", false);
            game("QuizOutcome", "wrong");
            game("QuizPlace", place);
            host.runFrames(2);
            Assert.Equal(said, banner); // from the shared first no move; from a place of its own, one
        }
    }

    [Fact]
    public void a_paused_game_takes_no_press_and_says_so_and_a_removed_pad_is_told()
    {
        questionShowing("B");
        game("QuizPaused", true);
        host.runFrames(2);
        Assert.Equal("Paused by the host", banner);
        tap("Button5");
        // The press count shows that the press never started; a state of "not pressed" could also
        // mean one that was already let go.
        Assert.Equal(0, Registry.record<ButtonControllerType>("Button5").pressCount);
        Assert.False(vars.getBooleanVar(ANSWER_SET, true));
        game("QuizPaused", false);
        host.runFrames(2);
        tap("Button5");
        Assert.True(vars.getBooleanVar(ANSWER_SET, true));       // going on, the answer counts

        // The panel for a full game also serves a removed player. The phase "removed" decides its
        // title, so both values are set before the frames run.
        game("QuizPhase", "removed");
        game("QuizFull", true);
        host.runFrames(2);
        Assert.True(engine.find("Full")!.activeSelf);
        Assert.Equal("You were removed", engine.find("Full title")!.getComponent<Text>()!.text);
    }

    [Fact]
    public void a_used_lifeline_says_so()
    {
        questionShowing("B");
        // Button3 is the skip. Its badge says "used", unlike the "not now" of a lifeline that is
        // kept but cannot be played at the moment.
        tap("Button3");
        host.runFrame();
        Assert.Equal("used", engine.find("Button3")!.findChild("Allowance")!.getComponent<Text>()!.text);
        Assert.Equal("Skipped – the others play on", banner);
    }

    [Fact]
    public void with_a_game_that_sends_only_the_quiz_state_the_pad_plays_a_question_through()
    {
        // Neither QuizPhase nor QuizTaken is ever written here. The pad cannot wait for the game's
        // word, so it sends the press a fixed number of times, then lets go and reports the answer
        // as locked in.
        joined();
        game("multyplayer", true);
        game("setOnlineStat", true);
        game("setTotalNumb", 2);
        game("setQuestionNumb", 1);
        game("myString", "D");
        game("setVisible", true);
        host.runFrames(2);
        Assert.True(engine.find("Question screen")!.activeSelf);
        tap("Button7");
        Assert.Equal(7, framesHeld("Button7")); // eight datagrams in all, the first went out with the tap
        Assert.StartsWith("Locked in: D", banner);
        game("setVisible", false);
        host.runFrames(2);
        // No QuizOutcome arrives, so the verdict comes from comparing the pick D with myString
        // once the question closes.
        Assert.Equal("Correct!", banner);        // the pad judges its own pick
    }

    [Fact]
    public void join_without_a_name_asks_for_one()
    {
        // A name of nothing but spaces counts as none, so the search must not start.
        host.input.type("   ");
        host.runFrame();
        // The handler is called directly, without a touch, so the test depends neither on where
        // the button lies nor on whether the keyboard covers it.
        engine.find("Join")!.getComponent<UiButton>()!.onClick!();
        host.runFrame();
        Assert.Equal(CURRENT_CLIENT_STATE.NotConnected, TamselController.clientState);
        Assert.Equal("Type your name first", engine.find("Join status")!.getComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void the_pad_speaks_the_games_language_once_told_and_sends_its_animal_and_team()
    {
        QuizPhoneScreen screen = engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!;
        questionShowing("B");
        Assert.Equal("Pick your answer", screen.questionPanel.bannerText.text);
        // The language changes while the question is open, so the texts already on screen have to
        // be written again.
        game(QuizContract.LANGUAGE, "de");
        host.runFrames(2);
        Assert.Equal("Wähle deine Antwort", screen.questionPanel.bannerText.text);
        Assert.Equal("Frage 1 von 5", screen.questionPanel.questionNumber.text);
        Assert.Contains(screen.fixedTexts.all, f => f.label.text == "Verlassen"); // the fixed labels too
        game(QuizContract.LANGUAGE, "xx"); // a language the pad has no file for: it keeps the one it speaks
        host.runFrames(2);
        Assert.Equal("Wähle deine Antwort", screen.questionPanel.bannerText.text);

        // what it sends for its animal and its team, as numbers
        Assert.InRange(int.Parse(Registry.record<StringBackchannelType>(QuizContract.AVATAR_PICK).STRING_VALUE!), 1, QuizAvatars.COUNT);
        // No team was picked in this test, and "0" is what goes out in that case.
        Assert.Equal("0", Registry.record<StringBackchannelType>(QuizContract.TEAM_CHOICE).STRING_VALUE);
    }

    public void Dispose()
    {
        // The host goes first, so the link it was working with still exists while it shuts down.
        host.Dispose();
        own.Dispose();
    }
}
