// The quiz pad in a browser: what the desktop quiz pad does, over the same link texts. This module
// wires the parts onto the link (link.js) and the animals (avatars.js), classic scripts the page
// loads first: the game's word (quiz-state.js), the buttons' rules (quiz-rules.js), the page
// (quiz-view.js) and the texts (quiz-texts.js). The control and answer names are the table's.
import { texts as T } from "./quiz-texts.js";
import { namesOf, readGame } from "./quiz-state.js";
import * as rules from "./quiz-rules.js";
import { createView, tap } from "./quiz-view.js";

const $ = (id) => document.getElementById(id);
const link = new TamselLink.Link({ sendsLess: true }); // a quiz pad's state changes at a tap: between taps a few datagrams a second do
TamselLink.speaks(() => T.code);                       // the front's refusals in the game's language
let names = null;                // the table's control and answer names, once it is here
let pad = rules.freshPad();
const ui = {
  typedName: localStorage.getItem("tamsel-name") || "",
  avatar: Number(localStorage.getItem("tamsel-avatar")) || 0,  // the animal picked here; one at random until the player picks
  hint: "", hintUntil: 0,
};
let teamPicked = Number(localStorage.getItem("tamsel-team")) || 0; // the team tapped in the lobby, kept for a reload and the next game
let leaving = false;

const game = () => readGame(link, names);
/** A rule's answer to a tap: the pad's new record, and a buzz for a press that went out. */
const act = ({ pad: next, pressed }) => {
  pad = next;
  if (pressed && navigator.vibrate) navigator.vibrate(100);
};
const onTap = (el, rule) => tap(el, () => { if (names) act(rule(game())); });

const view = createView({ T, avatars: QuizAvatars, onTeam: (n) => { teamPicked = n; localStorage.setItem("tamsel-team", String(n)); } });

/** The controls, then the quiz contract's channels, as the game's table lists them (the desktop pad's order). */
function registerControls(table) {
  names = namesOf(table);
  const values = { nickname: () => rules.cleanName(ui.typedName), avatar: () => String(ui.avatar), team: () => String(teamPicked) };
  for (const { name, kind, role } of names.controls) link.control(kind, name, values[role] || (() => (pad.held[name] ? "1" : "0")));
  for (const [name, kind] of table.channels) link.receiver(kind, name);
  link.receivers.get("QuizTry").onChange = (tries) => { pad = rules.newTry(game(), pad, tries); };
  // the pad speaks the game's language
  link.receivers.get("QuizLanguage").onChange = (code) => { T.use(game().language && code).then((changed) => { if (changed) view.fillPage(); }); };
}

function frame() {
  const now = game();
  pad = rules.watch(now, rules.release(now, pad));
  if (leaving && !pad.held[names.exit]) {
    leaving = false;
    link.leave();
    pad = rules.afresh(pad);
  }
  const after = game();
  pad = rules.settle(after, pad);
  view.render(after, pad, ui);
  requestAnimationFrame(frame);
}

// ---- the animal ----

function pickAvatar(n) {
  ui.avatar = n;
  localStorage.setItem("tamsel-avatar", String(n));
  view.markAvatar(n);
}

/** The animals to pick from, the chosen one ringed; a tap picks one, kept for the next visit. */
function buildAvatars() {
  if (!ui.avatar || ui.avatar > QuizAvatars.count) ui.avatar = 1 + Math.floor(Math.random() * QuizAvatars.count);
  view.buildAvatars(pickAvatar);
  view.markAvatar(ui.avatar);
}

// ---- input ----

const hintFor = (text, ms) => { ui.hint = text; ui.hintUntil = performance.now() + ms; };
const nameField = $("name");
nameField.value = ui.typedName;
nameField.addEventListener("input", () => {
  // the game keeps 20 characters as a reader counts them: the field takes no more, so nothing is cut unseen
  const kept = rules.firstCharacters(nameField.value, rules.NAME_LENGTH);
  if (kept !== nameField.value) nameField.value = kept;
  ui.typedName = nameField.value;
  localStorage.setItem("tamsel-name", ui.typedName);
});
// at an edge, a page opened without a room's code asks for it
const roomField = $("room");
const ROOM_LETTERS = /^[ACDEFGHJKLMNPQRTUVWXY]{5}$/;
link.onEdge = () => {
  const asks = !new URLSearchParams(location.search).get("room");
  roomField.hidden = $("roomLabel").hidden = !asks;
};
link.onRefused = (why) => {
  hintFor(why, 8000);
  if (link.atEdge && !link.wanted) { history.replaceState(null, "", location.pathname); link.onEdge(); } // ask for the code again
};
const join = () => {
  if (!rules.cleanName(ui.typedName)) { hintFor(T.say("pad.hint.nameFirst"), 3000); nameField.focus(); return; }
  if (!roomField.hidden) {
    const code = roomField.value.trim().toUpperCase();
    if (!ROOM_LETTERS.test(code)) { hintFor(T.say("pad.hint.roomCode"), 3000); roomField.focus(); return; }
    history.replaceState(null, "", "?room=" + code); // the socket names it, and a reload keeps it
    roomField.hidden = $("roomLabel").hidden = true;
  }
  nameField.blur();
  pad = { ...pad, gameEnded: false };
  link.join();
};
nameField.addEventListener("keydown", (e) => { if (e.key === "Enter") join(); });
$("joinButton").addEventListener("click", join);
onTap($("ready"), (now) => rules.readyTap(now, pad));
document.querySelectorAll(".lifeline").forEach((b, i) => onTap(b, (now) => rules.lifelineTap(now, pad, i)));
document.querySelectorAll(".answer").forEach((b, i) => onTap(b, (now) => rules.answerTap(now, pad, i)));
$("leave").addEventListener("click", () => { if (!names) return; act(rules.leaveTap(game(), pad)); leaving = true; });

// the screen stays on while the pad plays, where the browser allows it
TamselLink.keepScreenAwake(link);
window.addEventListener("pagehide", () => link.socket?.close());

Promise.all([T.load(), QuizAvatars.loaded]).then(([table]) => {
  registerControls(table);
  view.fillPage();
  buildAvatars();
  if (rules.cleanName(ui.typedName) && sessionStorage.getItem("tamsel-key")) link.join(); // a reload in a game goes straight back to its seat
  requestAnimationFrame(frame);
}, (e) => { $("joinStatus").textContent = "The game's table could not be read (" + e.message + "); reload the page"; });
