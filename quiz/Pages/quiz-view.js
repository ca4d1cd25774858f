// The quiz pad's page: it shows the game's word (quiz-state.js) and the pad's record (quiz-rules.js)
// in the language spoken now, and changes nothing but the page.
import { heard, unspell } from "./quiz-state.js";
import { lifelineLook, hiddenBy, revealedRights, outcomeOf, isReady, cleanName } from "./quiz-rules.js";

const $ = (id) => document.getElementById(id);
const set = (el, text) => { if (el.textContent !== text) el.textContent = text; };
const show = (id, on) => { $(id).hidden = !on; };
const GLYPHS = ["▲", "◆", "●", "■"];
const LIFELINE_LABELS = ["pad.lifeline.fifty", "pad.lifeline.life", "pad.lifeline.skip"];
const TEAM_COLOURS = ["#e64650", "#3c82eb", "#f0be28", "#28aa64", "#a05adc", "#fa8228", "#1eb4be", "#eb64aa"]; // as the big screen shows them
const URGENT_SECONDS = 5;

/** A tap as the pad takes it: at the finger's touch, not its lift. */
export const tap = (el, act) => el.addEventListener("pointerdown", (e) => { e.preventDefault(); act(); });

/** The page's view. T: the texts; avatars: the animals' drawings; onTeam(n): a team tapped. */
export function createView({ T, avatars, onTeam }) {
  const teamName = (n) => T.say("team." + n);
  /** An animal's name in the pad's language (from 1), as a reader of the screen hears it. */
  const animalName = (n) => T.say("pad.animals").split("|")[n - 1] || "";
  const whyText = (why) => (why.lifeline === undefined ? T.say(why.key) : T.say(why.key, T.say(LIFELINE_LABELS[why.lifeline])));

  /** The page's fixed texts, in the language spoken now. */
  function fillPage() {
    document.title = T.say("pad.pageTitle");
    for (const el of document.querySelectorAll("[data-text]")) set(el, T.say(el.dataset.text));
    for (const el of document.querySelectorAll("[data-placeholder]")) el.placeholder = T.say(el.dataset.placeholder);
    for (const el of document.querySelectorAll("[data-alt]")) el.alt = T.say(el.dataset.alt);
    for (const el of document.querySelectorAll("[data-aria]")) el.setAttribute("aria-label", T.say(el.dataset.aria));
    nameAnimals();
  }

  /** The whole page for this moment. ui: what the player typed and picked here, and a hint for the join screen. */
  function render(game, pad, ui) {
    const { link } = game;
    const connected = link.streaming;
    const p = connected ? game.phase : "";
    const inQuestion = ["question", "reveal", "scores", "podium"].includes(p);
    const full = connected && (p === "full" || p === "removed" || game.full);
    show("full", full);
    const banned = game.banned;                          // the host banned this pad or its name for the night
    set($("fullTitle"), T.say(banned ? "pad.banned.title" : p === "removed" ? "pad.removed.title" : "pad.full.title"));
    set($("fullText"), T.say(banned ? "pad.banned.text" : p === "removed" ? "pad.removed.text" : "pad.full.text"));
    show("join", !connected);
    show("lobby", connected && !full && !inQuestion);
    show("question", connected && !full && inQuestion);
    const name = game.name || game.playerName || cleanName(ui.typedName); // the game's word: the host may have renamed the player
    const number = game.number;
    set($("subheader"), !connected ? T.say(link.state === "NotConnected" ? "pad.sub.notInGame" : "pad.sub.looking")
      : p === "ended" ? T.say("pad.sub.ended") : link.gameSilent ? T.say("pad.sub.silent") : number > 0 ? T.say("pad.sub.player", name, number) : name);
    const me = T.say("pad.footer.web", link.key ? link.key.slice(0, 5) + "…" : "");
    set($("footer"), game.gameId > 0 ? T.say("pad.footer.game", me, game.gameId) : me);
    $("leave").hidden = !connected;
    if (!connected) renderJoin(game, pad, ui);
    else if (!inQuestion) renderLobby(game, pad, ui, name, p);
    else renderQuestion(game, pad, p);
  }

  function renderJoin(game, pad, ui) {
    const { link } = game;
    const searching = link.wanted && link.state !== "NotConnected";
    set($("joinButton"), T.say(!link.wanted ? "pad.join" : link.state === "Broadcasting" || link.state === "NotConnected" ? "pad.join.searching" : "pad.join.joining"));
    const status = performance.now() < ui.hintUntil ? ui.hint
      : searching || link.wanted ? T.say(pad.gameEnded ? "pad.status.endedLooking" : "pad.status.looking")
      : T.say(pad.gameEnded ? "pad.status.ended" : "pad.status.typeName");
    set($("joinStatus"), status);
    $("joinStatus").classList.toggle("blink", link.wanted && performance.now() >= ui.hintUntil);
  }

  function renderLobby(game, pad, ui, name, p) {
    set($("lobbyTitle"), p === "ended" ? T.say("pad.lobby.ended") : name ? T.say("pad.lobby.inNamed", name) : T.say("pad.lobby.in"));
    const seat = game.number, team = game.team;
    const found = game.gameId > 0 ? T.say("pad.lobby.game", game.gameId) : T.say("pad.lobby.found");
    const seated = seat > 0 ? T.say("pad.lobby.seat", found, seat) : found;
    set($("lobbyGame"), team > 0 ? T.say("pad.lobby.inTeam", seated, teamName(team)) : seated);
    showAvatar($("lobbyAvatar"), game.avatar || ui.avatar);
    renderTeams(game, p);
    const slots = $("slots");
    if (slots.children.length !== 4) slots.replaceChildren(...[0, 1, 2, 3].map(() => document.createElement("li")));
    const around = game.seats;                             // the seats around this player's own, by name: number, name, there
    if (around.length >= 3) for (let i = 0; i < 4; i++) {
      const seatAt = around.slice(i * 3, i * 3 + 3);
      const there = seatAt[2] === "1", seatNumber = Number(seatAt[0]);
      slots.children[i].classList.toggle("online", there);
      slots.children[i].hidden = seatAt.length < 3;
      set(slots.children[i], seatAt.length < 3 ? "" : T.say(seatNumber === seat ? "pad.lobby.seatMine" : "pad.lobby.seatNamed", seatNumber, seatAt[1]));
    }
    else for (let i = 0; i < 4; i++) {
      slots.children[i].hidden = false;
      const online = game.slots[i];
      slots.children[i].classList.toggle("online", online);
      set(slots.children[i], T.say(online ? "pad.lobby.slot" : "pad.lobby.slotOpen", i + 1));
    }
    const ready = isReady(game, pad);
    const button = $("ready");
    button.hidden = p === "ended";                         // nothing to get ready for
    set(button, T.say(ready ? "pad.ready.done" : pad.readyPushed ? "pad.ready.sending" : "pad.ready"));
    button.classList.toggle("done", ready);
    button.classList.toggle("sending", pad.readyPushed && !ready);
    set($("lobbyHint"), T.say(p === "ended" ? "pad.lobby.thanks" : p === "countdown" ? (game.paused ? "pad.paused" : "pad.lobby.countdown") // a resumed game waits in its countdown
      : ready ? "pad.lobby.waiting" : "pad.lobby.tapReady"));
    $("lobbyHint").classList.toggle("blink", ready || p === "countdown");
    const countdown = $("countdown"), seconds = game.seconds;
    countdown.hidden = !(p === "countdown" && game.countsSeconds && seconds > 0);
    if (!countdown.hidden) { set(countdown, T.number(seconds)); countdown.setAttribute("aria-label", T.count("pad.countdown.left", seconds)); }
  }

  /** The game's seconds while its question runs, pauses and extra time in them: the pad keeps no clock of its own. */
  function renderTimer(game, p) {
    const el = $("timer"), seconds = game.seconds, paused = game.paused;
    el.hidden = !(p === "question" && game.countsSeconds);
    if (el.hidden) return;
    set(el, T.say("pad.timer", seconds));
    el.setAttribute("aria-label", T.count("pad.timer.left", seconds));
    el.classList.toggle("urgent", seconds <= URGENT_SECONDS && !paused);
    el.classList.toggle("paused", paused);
  }

  function renderQuestion(game, pad, p) {
    const q = game.question, total = game.total;
    const factor = game.factor, number = total > 0 ? T.say("pad.question.number", q, total) : T.say("pad.question.numberOnly", q);
    set($("questionNumber"), factor === 2 ? T.say("pad.question.double", number) : factor === 3 ? T.say("pad.question.triple", number) : number);
    set($("score"), game.ownChannels ? T.say("pad.score", game.score) : "");
    renderTimer(game, p);
    const standings = p === "scores" || p === "podium", reveal = p === "reveal";
    show("standings", standings);
    show("answers", !standings);
    show("lifelines", !standings);
    document.querySelectorAll(".lifeline").forEach((b, i) => {
      const { allowance, spent, open } = lifelineLook(game, pad, i);
      b.classList.toggle("closed", !open);
      set(b.querySelector("small"), spent ? T.say("pad.lifeline.used") : T.say(open ? "pad.lifeline.left" : "pad.lifeline.notNow", allowance));
    });
    const rights = reveal ? revealedRights(game, pad) : [];
    showScreen(game, standings);
    const words = game.answerTexts, hidden = hiddenBy(game, pad), chosen = pad.chosen;
    document.querySelectorAll(".answer").forEach((b, i) => {
      set(b.querySelector(".text"), words[i] || "");
      b.classList.toggle("worded", !!words[i]);
      b.classList.toggle("gone", hidden.has(i));
      const right = rights.includes(i);                   // every right answer stays bright
      b.classList.toggle("dim", reveal ? !right && i !== chosen : pad.skipped || (chosen >= 0 && i !== chosen));
      b.classList.toggle("faded", reveal && !right && i === chosen);
      b.classList.toggle("wrongPick", reveal && i === chosen && !right);
      b.classList.toggle("picked", i === chosen && (reveal || p === "question"));
    });
    if (standings) {
      const place = game.place;
      set($("place"), place > 0 ? T.ordinal(place) : "–");
      set($("points"), T.count("pad.points", game.score));
      // a room's pads have the standings themselves: the big screen is not for them to look at
      set($("standingsHint"), T.say(p !== "podium" ? "pad.standings.after" : game.top.length > 0 ? "pad.standings.finalHere" : "pad.standings.final"));
      const team = game.team, teamPlace = game.teamPlace;
      set($("standingsTeam"), team > 0 && teamPlace > 0 ? T.say("pad.standings.team", teamName(team), T.ordinal(teamPlace)) : "");
    }
    banner(game, pad, p, rights);
  }

  /** Things listed as the language lists them: "A and C", "A, B and C". */
  function and(items) {
    let out = items.length ? items[items.length - 1] : "";
    for (let i = items.length - 2; i >= 0; i--) out = T.say(i === items.length - 2 ? "pad.and.two" : "pad.and.more", items[i], out);
    return out;
  }

  /** What the big screen shows, when the game sends it (players in a room cannot see the screen). */
  function showScreen(game, standings) {
    const text = game.questionText;
    set($("questionText"), text);
    show("questionText", !!text && !standings);
    const name = game.picture;
    const room = new URLSearchParams(location.search).get("room");
    const src = name ? "picture/" + encodeURIComponent(unspell(name)) + (room ? "?room=" + encodeURIComponent(room) : "") : "";
    const img = $("picture");
    if (img.dataset.src !== src) { img.dataset.src = src; if (src) img.src = src; else img.removeAttribute("src"); }
    show("picture", !!src && !standings);
    const list = $("top");
    const rows = topRows(game);
    const shown = JSON.stringify(rows);
    if (list.dataset.rows !== shown) {
      list.dataset.rows = shown;
      list.replaceChildren(...rows.map(({ name, points, me }) => {
        const li = document.createElement("li");
        li.classList.toggle("me", me);
        for (const part of [name, points]) li.appendChild(document.createElement("span")).textContent = part;
        return li;
      }));
    }
    show("top", standings && rows.length > 0);
  }

  /**
   * The leaders as the game sends them (name, points…), each at its place: the same points share
   * the place of the first with them, as the game places them. This player's row is marked, and
   * follows the leaders with its own place when it is not among them.
   */
  function topRows(game) {
    const top = game.top, mine = game.playerName, rows = [];
    let place = 0, last = null;
    for (let i = 0; i + 1 < top.length; i += 2) {
      const points = Number(top[i + 1]);
      if (points !== last) [place, last] = [i / 2 + 1, points];
      rows.push({ name: T.say("pad.top.row", T.ordinal(place), top[i]), points: T.say("pad.score", points), me: !!mine && top[i] === mine });
    }
    const ownPlace = game.place;
    if (rows.length > 0 && mine && ownPlace > 0 && !rows.some((r) => r.me)) rows.push({ name: T.say("pad.top.row", T.ordinal(ownPlace), mine), points: T.say("pad.score", game.score), me: true });
    return rows;
  }

  function banner(game, pad, p, rights) {
    const el = $("banner"), letters = game.names.letters, chosen = pad.chosen;
    const place = game.place, before = pad.placeAtQuestion;
    // the place now, and how it moved since the question opened
    const moved = before > 0 && place > 0 && place !== before ? (place < before ? ` ↑${before - place}` : ` ↓${place - before}`) : "";
    const standing = game.ownChannels && place > 0 ? T.say("pad.reveal.place", T.ordinal(place), moved) : "";
    const letter = and(rights.map((r) => `${letters[r]} ${GLYPHS[r]}`)); // "A ▲ and C ●"
    let text, tone = "";
    const paused = game.paused;
    if (paused && p !== "reveal") { text = T.say(pad.refusedInPause ? "pad.paused.refused" : "pad.paused"); tone = "neutral"; }
    else if (p === "reveal") {
      const outcome = outcomeOf(game, pad, rights);
      tone = outcome === "right" ? "right" : outcome === "wrong" || outcome === "late" ? "wrong" : "neutral";
      text = outcome === "right" ? (game.ownChannels ? T.say("pad.outcome.rightGain", game.gain, standing) : T.say("pad.outcome.right"))
        : outcome === "wrong" ? T.say("pad.outcome.wrong", letter, standing)
        : outcome === "late" ? T.say("pad.outcome.late", letter, standing)
        : outcome === "skipped" ? T.say("pad.outcome.skipped", standing)
        : outcome === "revealed" ? T.say("pad.outcome.revealed", letter, standing)
        : T.say("pad.outcome.missed", letter, standing);
      if (paused) text = T.say("pad.reveal.paused", text); // a pause keeps what it paused for in sight
    } else if (p !== "question") text = T.say(p === "podium" ? "pad.between.podium" : "pad.between.next");
    else if (pad.why) text = whyText(pad.why);
    else if (pad.skipped) text = T.say("pad.skipped");
    else if (chosen >= 0) text = T.say(pad.held[game.names.answers[chosen]] ? "pad.sending" : "pad.locked", `${letters[chosen]} ${GLYPHS[chosen]}`);
    else if (pad.takenBack >= 0) text = T.say("pad.lifeBack", letters[pad.takenBack]);
    else if (pad.lifeArmed || (!game.multi && heard(game, game.names.lifelineCodes[1], game.question))) text = T.say("pad.lifeOn");
    else text = T.say("pad.pick");
    set(el, text);
    el.className = tone;
  }

  // ---- the animal and the team ----

  function showAvatar(el, n) {
    if (el.dataset.shown === String(n)) return;
    const picture = avatars.svg(n);
    if (!picture) return;
    picture.setAttribute("aria-label", animalName(n));
    el.dataset.shown = String(n);
    el.replaceChildren(picture);
  }

  /** Every animal shown says its name in the language spoken now. */
  function nameAnimals() {
    [...$("avatars").children].forEach((b, i) => b.querySelector("svg")?.setAttribute("aria-label", animalName(i + 1)));
    const shown = $("lobbyAvatar").querySelector("svg");
    if (shown) shown.setAttribute("aria-label", animalName(Number($("lobbyAvatar").dataset.shown)));
  }

  /** The animals to pick from; onPick(n) at a tap. */
  function buildAvatars(onPick) {
    $("avatars").replaceChildren(...Array.from({ length: avatars.count }, (_, i) => {
      const b = document.createElement("button");
      b.type = "button";
      b.setAttribute("role", "radio");
      b.appendChild(avatars.svg(i + 1)).setAttribute("aria-label", animalName(i + 1));
      b.addEventListener("click", () => onPick(i + 1));
      return b;
    }));
  }

  /** The chosen animal ringed. */
  function markAvatar(avatar) {
    [...$("avatars").children].forEach((b, i) => { b.classList.toggle("chosen", i + 1 === avatar); b.setAttribute("aria-checked", String(i + 1 === avatar)); });
  }

  /** With teams picked on the pad: a button a team; the game's word says which is this player's. */
  function renderTeams(game, p) {
    const box = $("teams"), count = game.teams;
    const shown = !!game.teamPick && count > 0 && p === "lobby";
    box.hidden = !shown;
    if (!shown) return;
    if (box.children.length !== count) {
      box.replaceChildren(...Array.from({ length: count }, (_, i) => {
        const b = document.createElement("button");
        b.style.setProperty("--team", TEAM_COLOURS[i]);
        tap(b, () => onTeam(i + 1));
        return b;
      }));
    }
    [...box.children].forEach((b, i) => { set(b, teamName(i + 1)); b.classList.toggle("chosen", game.team === i + 1); });
  }

  return { fillPage, render, buildAvatars, markAvatar };
}
