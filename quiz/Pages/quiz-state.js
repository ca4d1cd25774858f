// The game's word, as the pad has it now: the link's receivers read into one plain object a
// moment. Nothing here remembers; what the pad keeps of its own is in quiz-rules.js.

/** How the game spells "nothing" in a text: the wire leaves an empty one out. */
const NOTHING = "NONE";

// texts of the big screen come spelt as a URL spells ":", "#", line ends and "|"; lists are joined by "|"
export const unspell = (t) => { try { return decodeURIComponent(t); } catch { return t; } };

/**
 * The pad's names as the game's table gives them: its controls in registration order, the
 * lifelines (fifty-fifty, life, skip) and the answers (A first) with their codes in QuizTaken,
 * and the controls of ready, exit, the name, the animal and the team.
 */
export function namesOf(table) {
  const part = (name) => table.controls.find((c) => c[2] === name)[0];
  return {
    controls: table.controls.map(([name, kind, role]) => ({ name, kind, role })),
    lifelines: table.lifelines.map((l) => l[0]),
    lifelineCodes: table.lifelines.map((l) => l[1]),
    answers: table.answers.map((a) => a[0]),
    letters: table.answers.map((a) => a[1]),
    ready: part("ready"),
    exit: part("exit"),
    nickname: part("nickname"),
    avatar: part("avatar"),
    team: part("team"),
  };
}

/** What the game says now, and where the link stands. */
export function readGame(link, names) {
  const v = (name) => link.value(name);
  const said = (name) => { const t = v(name) || ""; return t === NOTHING ? "" : t; };
  const listOf = (name) => (said(name) ? said(name).split("|").map(unspell) : []);
  const ownChannels = (v("QuizPhase") || "").length > 0;
  const phase = v("QuizPhase") || (v("setVisible") ? "question" : v("setQuestionNumb") > 0 ? "reveal" : "lobby"); // a game that sends only the quiz state
  const taken = /^(\d{1,6})(.*)$/.exec(v("QuizTaken") || "");
  const question = v("setQuestionNumb"), total = v("setTotalNumb");
  return {
    link: { streaming: link.streaming, sent: link.sent, state: link.state, wanted: link.wanted, key: link.key, gameSilent: link.gameSilent },
    names,
    phase,
    ownChannels,                                          // our game says where it is, beyond the quiz state
    multi: v("multyplayer"),
    online: v("setOnlineStat"),
    paused: !!v("QuizPaused"),
    question,
    total,
    gameId: v("GameID"),
    right: names.letters.indexOf(v("myString")),         // the first right letter, while the game shows it
    rights: [...said("QuizRight")].map((c) => names.letters.indexOf(c)).filter((i) => i >= 0),
    hiddenLetters: said("QuizHidden"),
    taken: taken ? { question: +taken[1], codes: taken[2] } : null,
    allowances: [v("myfifty"), v("mylife"), v("myskip")],
    // the end-of-quiz rule: on the last question no lifeline counts, when the game says so
    lifelinesOff: !!(v("disableHelpers") && total > 0 && question === total),
    ready: v("QuizReady"),
    full: v("QuizFull"),
    banned: v("QuizBanned"),
    name: unspell(said("QuizName")),                      // the host may have renamed the player
    playerName: v("PlayerName"),
    number: v("QuizNumber"),
    score: v("QuizScore"),
    gain: v("QuizGain"),
    outcome: said("QuizOutcome"),
    place: v("QuizPlace"),
    seconds: v("QuizSeconds"),
    countsSeconds: !!link.receivers.get("QuizSeconds")?.heard, // a game of before does not count them: then the pad shows none
    factor: v("QuizFactor"),
    questionText: unspell(said("QuizQuestion")),
    answerTexts: listOf("QuizAnswers"),
    picture: said("QuizPicture"),
    top: listOf("QuizTop"),
    seats: listOf("QuizSeats"),
    slots: [1, 2, 3, 4].map((n) => v("setOnline" + n)),
    teams: v("QuizTeams"),
    teamPick: v("QuizTeamPick"),
    team: v("QuizTeam"),
    teamPlace: v("QuizTeamPlace"),
    avatar: v("QuizAvatar"),
    language: said("QuizLanguage"),
  };
}

/** Whether the game says it took a press of this code in that question ("7LB": question 7, life then B; "7b": B refused). */
export const heard = (game, code, question) => !!game.taken && game.taken.question === question && game.taken.codes.includes(code);
