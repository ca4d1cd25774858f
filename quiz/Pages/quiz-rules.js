// The quiz buttons' rules as the pad applies them, the desktop pad's: pure functions of the game's
// word (quiz-state.js) and what the pad keeps of its own (a pad record, never changed in place).
// A press stays held until the game has heard it or its question has closed, so a lost text
// loses no answer; a game that does not say what it heard gets it UNCONFIRMED_DATAGRAMS times.
import { heard } from "./quiz-state.js";

const UNCONFIRMED_DATAGRAMS = 8;
const NAME_LENGTH = 20;
const FIFTY = 0, LIFE = 1, SKIP = 2;                    // the lifelines in the table's order

/** What the pad keeps of its own: its picks and lifelines in the question, and the presses it holds (control -> { question, until }). */
export const freshPad = () => ({
  question: -1, chosen: -1, takenBack: -1, skipped: false, lifeArmed: false, readyPushed: false,
  used: [false, false, false], lastTry: null, rightAtQuestion: -1, lastGame: 0,
  ownHidden: [], fiftyHid: [], refusedInPause: false, placeAtQuestion: 0, gameEnded: false,
  why: null,                      // why the last lifeline tapped in this question did not count: { key, lifeline }
  wordSeen: "",                   // what the game said it took in this question, as far as the pad has taken it in
  held: {},
});

/** A pad that joins again is a new player: ready and the lifelines start afresh. */
export const afresh = (pad) => ({ ...pad, readyPushed: false, used: [false, false, false], question: -1, held: {} });

/** The first n characters as a reader counts them (an emoji or an accented letter is one). */
export function firstCharacters(text, n) {
  if (typeof Intl === "object" && Intl.Segmenter) {
    let out = "", count = 0;
    for (const { segment } of new Intl.Segmenter(undefined, { granularity: "grapheme" }).segment(text)) {
      if (count++ === n) break;
      out += segment;
    }
    return out;
  }
  return Array.from(text).slice(0, n).join("");
}

/** A name as both ends clean it: no control characters or separators, single spaces, at most 20 characters, a longer one ending in "…". */
export const cleanName = (text) => {
  const kept = Array.from(String(text).replace(/[\u0000-\u001f\u007f:#,]/g, "").replace(/\s+/g, " ").trim());
  return kept.length > NAME_LENGTH ? kept.slice(0, NAME_LENGTH - 1).join("").trimEnd() + "…" : kept.join(""); // a cut shows
};
export { NAME_LENGTH };

const without = (held, control) => { const rest = { ...held }; delete rest[control]; return rest; };

/** A tap that counts: held on the record until the game has heard it. */
const press = (game, pad, control) => ({
  pad: { ...pad, refusedInPause: false, held: { ...pad.held, [control]: { question: game.question, until: game.link.sent + UNCONFIRMED_DATAGRAMS } } },
  pressed: control,
});
const stays = (pad) => ({ pad, pressed: null });

function tookBack(game, pad, letter) {
  return { ...pad, takenBack: letter, chosen: -1, lifeArmed: false, held: without(pad.held, game.names.answers[letter]) };
}

/**
 * The answers away from this question: what the game says it took (fewer answers, a 50:50, a
 * wrong try) over what the pad took itself since the question opened.
 */
export function hiddenBy(game, pad) {
  return new Set([...hiddenByGame(game), ...pad.ownHidden]);
}
const hiddenByGame = (game) => (game.phase === "question" || game.phase === "reveal"
  ? [...game.hiddenLetters].map((c) => game.names.letters.indexOf(c)).filter((i) => i >= 0) : []);

/**
 * Why a lifeline does not count now, as its rule and the game decide it: { key, lifeline } for
 * the texts, or null where nothing is to be said (a pause says itself). byGame: the game refused
 * it, and for a 50:50 that leaves only one reason the pad cannot see.
 */
export function whyNot(game, pad, i, byGame = false) {
  if (game.phase !== "question") return { key: "pad.why.notNow" };
  if (game.paused) return null;
  if (game.lifelinesOff) return { key: "pad.why.last" };
  if (pad.skipped) return { key: "pad.why.skipped" };
  if (pad.chosen >= 0) return { key: "pad.why.answered" };
  if (game.allowances[i] < 1 || (game.multi && pad.used[i] && !byGame)) return { key: "pad.why.used", lifeline: i };
  if (!byGame) return null;
  return i === FIFTY ? { key: "pad.why.nothing" } : { key: "pad.why.refused", lifeline: i };
}

/** A lifeline's look: its allowance, used up, or open to a tap now. */
export function lifelineLook(game, pad, i) {
  const allowance = game.allowances[i];
  // the end-of-quiz rule marks every lifeline used on the last question: one left is there, just not now
  const spent = allowance < 1 || (game.multi && pad.used[i] && !game.lifelinesOff);
  // what the rule and the game take now: no lifeline once an answer is set, skipped, paused or on the last question
  const open = !spent && !game.lifelinesOff && game.phase === "question" && !game.paused && !pad.skipped && pad.chosen < 0;
  return { allowance, spent, open };
}

/** A tap on lifeline i (0 fifty-fifty, 1 life, 2 skip). random: the fifty-fifty's draw, for a game that does not draw it. */
export function lifelineTap(game, pad, i, random = Math.random) {
  const control = game.names.lifelines[i];
  // alone, the rule's step presses while the question shows: the game does the lifeline's work and says what it took
  if (!game.multi && game.phase === "question") return press(game, pad, control);
  if (game.phase !== "question" || pad.skipped || pad.chosen >= 0 || game.paused || pad.used[i] || game.allowances[i] < 1 || game.lifelinesOff) {
    const reason = whyNot(game, pad, i);
    return stays(reason ? { ...pad, why: reason } : pad);
  }
  let next = { ...pad, why: null, used: pad.used.map((u, n) => u || n === i) };
  if (i === FIFTY) next = fiftyFifty(game, next, random);
  if (i === LIFE) next.lifeArmed = true;
  if (i === SKIP) next.skipped = true;
  return press(game, next, control);
}

/**
 * The fifty-fifty: our game draws which wrong answers go and says so (QuizHidden), and the pad
 * shows what it says. A game that speaks only the quiz state says nothing: then the pad takes two
 * wrong answers away itself, drawn at random, never by where the right one stands.
 */
function fiftyFifty(game, pad, random) {
  if (game.ownChannels || game.right < 0) return pad;
  const hidden = hiddenBy(game, pad);
  const wrong = game.names.letters.map((_, l) => l).filter((l) => l !== game.right && !hidden.has(l));
  const fiftyHid = [];
  while (wrong.length > 1 && fiftyHid.length < 2) fiftyHid.push(wrong.splice(Math.floor(random() * wrong.length), 1)[0]);
  return { ...pad, fiftyHid, ownHidden: [...pad.ownHidden, ...fiftyHid] };
}

/** A tap on answer letter (0 A). */
export function answerTap(game, pad, letter) {
  if (game.phase !== "question" || pad.skipped || pad.chosen >= 0 || hiddenBy(game, pad).has(letter) || !game.online || game.paused) return stays(pad);
  if (game.multi && pad.lifeArmed && game.right >= 0 && letter !== game.right) {
    // the life's check: a wrong pick is held back and taken away
    return stays(tookBack(game, { ...pad, ownHidden: [...pad.ownHidden, letter] }, letter));
  }
  return press(game, { ...pad, chosen: letter, takenBack: -1, why: null }, game.names.answers[letter]);
}

/** A tap on ready: once a game, while the pad plays. */
export function readyTap(game, pad) {
  if (pad.readyPushed || !game.link.streaming) return stays(pad);
  return press(game, { ...pad, readyPushed: true }, game.names.ready);
}

/** A tap on leave: exit is held like any press, then the pad leaves. */
export const leaveTap = (game, pad) => press(game, pad, game.names.exit);

/** Whether the game has this player as ready (a game that says nothing: ready went out often enough). */
export const isReady = (game, pad) => pad.readyPushed && (game.ownChannels ? game.ready : !pad.held[game.names.ready]);

/** A new try at the question (QuizTry): the answers open again. */
export function newTry(game, pad, tries) {
  const first = pad.lastTry === null;
  const next = { ...pad, lastTry: tries };
  return !first && next.chosen >= 0 ? tookBack(game, next, next.chosen) : next;
}

/** The game did not take the press: the pad is back where it was before the tap. */
function refused(game, pad, control) {
  const i = game.names.lifelines.indexOf(control), letter = game.names.answers.indexOf(control);
  let next = { ...pad, refusedInPause: game.paused };
  if (i >= 0) {
    if (!game.lifelinesOff) next.used = next.used.map((u, n) => u && n !== i);
    if (i === FIFTY) next = { ...next, ownHidden: next.ownHidden.filter((l) => !next.fiftyHid.includes(l)), fiftyHid: [] };
    if (i === LIFE) next.lifeArmed = false;
    if (i === SKIP) next.skipped = false;
    if (!game.paused) next.why = whyNot(game, next, i, true);
  } else if (letter >= 0 && letter === next.chosen) next.chosen = -1;
  return next;
}

/** Each frame: a held press goes once the game has heard it, its moment has passed, or (no word from the game) it went out often enough. */
export function release(game, pad) {
  if (!game.link.streaming) return pad;
  const { names, link } = game;
  let next = pad;
  for (const [control, h] of Object.entries(pad.held)) {
    const drop = () => { next = { ...next, held: without(next.held, control) }; };
    if (!game.ownChannels || control === names.exit) { if (link.sent >= h.until) drop(); continue; }
    if (control === names.ready) { if (game.ready || game.phase !== "lobby" && game.phase !== "countdown") drop(); continue; }
    const code = names.lifelineCodes[names.lifelines.indexOf(control)] || names.letters[names.answers.indexOf(control)];
    if (heard(game, code, h.question) || game.phase !== "question" || game.question !== h.question) drop();
    else if (heard(game, code.toLowerCase(), h.question)) { drop(); next = refused(game, next, control); }
  }
  return next;
}

/** Each frame: a new game, a new question, and what the game says it took of this pad. */
export function watch(game, pad) {
  let next = pad;
  if (game.gameId !== next.lastGame) next = { ...(next.lastGame !== 0 ? afresh(next) : next), lastGame: game.gameId };
  const q = game.question;
  if (game.phase === "question" && game.right >= 0) next = { ...next, rightAtQuestion: game.right };
  if (game.phase === "question" && q !== next.question) {
    next = {
      ...next, question: q,
      // first with no points: everyone was level, so no place to move from
      placeAtQuestion: game.place === 1 && game.score === 0 ? 0 : game.place,
      chosen: -1, takenBack: -1, skipped: false, lifeArmed: false, refusedInPause: false, why: null,
      ownHidden: [], fiftyHid: [], wordSeen: "",
      used: game.lifelinesOff ? [true, true, true] : next.used, // the end-of-quiz rule, as the desktop pad keeps it
    };
  }
  if (game.phase === "question") next = takeGamesWord(game, next, q);
  // a pick the game took back (its life) is no longer the pick
  if (game.phase === "question" && next.chosen >= 0 && hiddenByGame(game).includes(next.chosen)) next = tookBack(game, next, next.chosen);
  return next;
}

/**
 * What the game says it took of this pad in this question is the pad's state, though the pad
 * forgot it (a reload, a game that went on after a crash): a letter is locked in, a lifeline used.
 */
function takeGamesWord(game, pad, q) {
  const taken = game.taken;
  if (!taken || taken.question !== q || taken.codes === pad.wordSeen) return pad;
  const fresh = taken.codes.startsWith(pad.wordSeen) ? taken.codes.slice(pad.wordSeen.length) : taken.codes; // each code once: a life taken back stays taken back
  const next = { ...pad, wordSeen: taken.codes, used: [...pad.used] };
  for (const c of fresh) {
    const letter = game.names.letters.indexOf(c), i = game.names.lifelineCodes.indexOf(c);
    if (letter >= 0 && next.chosen < 0 && next.takenBack !== letter && !game.hiddenLetters.includes(c)) next.chosen = letter;
    if (i < 0) continue;
    next.used[i] = true;
    if (i === LIFE && next.chosen < 0) next.lifeArmed = true;
    if (i === SKIP) next.skipped = true;
  }
  return next;
}

/**
 * After the frame's presses: whether the game ended (the pad then looks for the next one and joins
 * its lobby by itself, as after a crash), and a pause's refusal forgotten once the pause is over.
 */
export function settle(game, pad) {
  const connected = game.link.streaming, p = connected ? game.phase : "";
  let next = pad;
  if (p === "ended") next = { ...next, gameEnded: true };
  else if (p && p !== "full" && p !== "removed") next = { ...next, gameEnded: false }; // in the next game
  if (!connected && next.gameEnded && game.link.wanted && (next.readyPushed || next.question >= 0)) next = afresh(next);
  const showsBanner = connected && ["question", "reveal", "scores", "podium"].includes(p) && !(p === "full" || p === "removed" || game.full);
  if (showsBanner && !game.paused && next.refusedInPause) next = { ...next, refusedInPause: false };
  return next;
}

/** The right answers at the reveal: every letter the game says (QuizRight), or from a game that says only the first, that one. */
export function revealedRights(game, pad) {
  if (game.rights.length > 0) return game.rights;
  const one = game.right >= 0 ? game.right : pad.rightAtQuestion;
  return one >= 0 ? [one] : [];
}

/** How this player's question went at the reveal: the game's word, or as the pad saw it. */
export const outcomeOf = (game, pad, rights) => (game.ownChannels && game.outcome)
  || (pad.skipped ? "skipped" : pad.chosen < 0 ? "missed" : rights.includes(pad.chosen) ? "right" : "wrong");
