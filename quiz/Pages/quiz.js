// The quiz pad in a browser: what the desktop quiz pad does, over the same link texts. The game
// says where it is (QuizPhase) and what it heard (QuizTaken, QuizReady); a press stays on its
// button until the game has heard it or its question has closed, so a lost text loses no answer.
"use strict";

(() => {
  const LETTERS = ["A", "B", "C", "D"];
  const GLYPHS = ["▲", "◆", "●", "■"];
  const ANSWERS = ["Button4", "Button5", "Button6", "Button7"];
  const LIFELINES = ["Button1", "Button2", "Button3"];       // fifty-fifty, life, skip
  const LIFELINE_CODES = ["F", "L", "S"];
  const READY = "Button9", EXIT = "exit", NICKNAME = "Nickname", AVATAR = "Avatar", TEAM = "Team";
  const BUTTONS = ["Button1", "Button2", "Button3", "Button4", "Button5", "Button6", "Button7", READY, EXIT];
  const NAME_LENGTH = 20;
  const UNCONFIRMED_DATAGRAMS = 8;   // a game that does not say what it heard gets each press this many times
  const NOTHING = "NONE";            // how the game spells "nothing" in a text: the wire leaves an empty one out
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link({ sendsLess: true }); // a quiz pad's state changes at a tap: between taps a few datagrams a second do
  const held = new Map();          // button -> { question, until } while its press stays on the record
  let typedName = localStorage.getItem("tamsel-name") || "";
  let avatar = Number(localStorage.getItem("tamsel-avatar")) || 0;  // the animal picked here; one at random until the player picks
  let teamPicked = Number(localStorage.getItem("tamsel-team")) || 0; // the team tapped in the lobby, kept for a reload and the next game
  let question = -1, chosen = -1, takenBack = -1, skipped = false, lifeArmed = false, readyPushed = false;
  let used = [false, false, false], hidden = new Set(), lastTry = null, rightAtQuestion = -1, lastGame = 0;
  let ownHidden = new Set(), fiftyHid = [], refusedInPause = false;
  let hint = "", hintUntil = 0, leaving = false, placeAtQuestion = 0, gameEnded = false;
  let why = "";                    // why the last lifeline tapped in this question did not count
  let wordSeen = "";               // what the game said it took in this question, as far as the pad has taken it in

  const v = (name) => link.value(name);
  const said = (name) => { const t = v(name) || ""; return t === NOTHING ? "" : t; };
  const phase = () => {
    const p = v("QuizPhase");
    if (p) return p;                                      // our game says where it is
    if (v("setVisible")) return "question";               // a game that sends only the quiz state
    return v("setQuestionNumb") > 0 ? "reveal" : "lobby";
  };
  const speaksOwnChannels = () => (v("QuizPhase") || "").length > 0;
  // texts of the big screen come spelt as a URL spells ":", "#", line ends and "|"; lists are joined by "|"
  const unspell = (t) => { try { return decodeURIComponent(t); } catch { return t; } };
  const listOf = (name) => (said(name) ? said(name).split("|").map(unspell) : []);
  const running = (p) => ["countdown", "question", "reveal", "scores", "podium"].includes(p);
  const rightLetter = () => LETTERS.indexOf(v("myString"));
  const T = QuizTexts;

  /** The first n characters as a reader counts them (an emoji or an accented letter is one). */
  function firstCharacters(text, n) {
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
  const cleanName = (text) => {
    const kept = Array.from(String(text).replace(/[\u0000-\u001f\u007f:#,]/g, "").replace(/\s+/g, " ").trim());
    return kept.length > NAME_LENGTH ? kept.slice(0, NAME_LENGTH - 1).join("").trimEnd() + "…" : kept.join(""); // a cut shows
  };

  // ---- the pad's controls on the link ----

  /** The controls, then the quiz contract's channels as the game's table lists them (the desktop pad's order). */
  function registerControls(table) {
    for (const b of BUTTONS) link.control("Button", b, () => (held.has(b) ? "1" : "0"));
    link.control("Data_String", NICKNAME, () => cleanName(typedName));
    link.control("Data_String", AVATAR, () => String(avatar));
    link.control("Data_String", TEAM, () => String(teamPicked));
    for (const [name, kind] of table.channels) link.receiver(kind, name);
    link.receivers.get("QuizTry").onChange = (tries) => {
      const first = lastTry === null;
      lastTry = tries;
      if (!first && chosen >= 0) tookBack(chosen);          // a new try: the answers open again
    };
    // the pad speaks the game's language
    link.receivers.get("QuizLanguage").onChange = (code) => { T.use(said("QuizLanguage") && code).then((changed) => { if (changed) fillPage(); }); };
  }

  /** The page's fixed texts, in the language spoken now. */
  function fillPage() {
    document.title = T.say("pad.pageTitle");
    for (const el of document.querySelectorAll("[data-text]")) set(el, T.say(el.dataset.text));
    for (const el of document.querySelectorAll("[data-placeholder]")) el.placeholder = T.say(el.dataset.placeholder);
    for (const el of document.querySelectorAll("[data-alt]")) el.alt = T.say(el.dataset.alt);
    for (const el of document.querySelectorAll("[data-aria]")) el.setAttribute("aria-label", T.say(el.dataset.aria));
    nameAnimals();
  }

  function tookBack(letter) { takenBack = letter; chosen = -1; lifeArmed = false; held.delete(ANSWERS[letter]); }

  /** Whether the game says it took a press of this code in that question ("7LB": question 7, life then B; "7b": B refused). */
  function heard(code, q) {
    const m = /^(\d{1,6})(.*)$/.exec(v("QuizTaken") || "");
    return !!m && +m[1] === q && m[2].includes(code);
  }

  /** The game did not take the press: the pad is back where it was before the tap. */
  function refused(button) {
    refusedInPause = !!v("QuizPaused");
    const i = LIFELINES.indexOf(button), letter = ANSWERS.indexOf(button);
    if (i >= 0) {
      if (!lifelinesOff()) used[i] = false;
      if (i === 0) { for (const l of fiftyHid) ownHidden.delete(l); fiftyHid = []; }
      if (i === 1) lifeArmed = false;
      if (i === 2) skipped = false;
      if (!v("QuizPaused")) why = whyNot(i, true) || "";
    } else if (letter >= 0 && letter === chosen) chosen = -1;
  }

  /** The end-of-quiz rule: on the last question no lifeline counts, when the game says so. */
  const lifelinesOff = () => v("disableHelpers") && v("setTotalNumb") > 0 && v("setQuestionNumb") === v("setTotalNumb");

  function press(button) {
    refusedInPause = false;
    held.set(button, { question: v("setQuestionNumb"), until: link.sent + UNCONFIRMED_DATAGRAMS });
    if (navigator.vibrate) navigator.vibrate(100);
  }

  /** Each frame: a held press goes once the game has heard it, its moment has passed, or (no word from the game) it went out often enough. */
  function releaseHeld() {
    if (!link.streaming) return;
    for (const [button, h] of held) {
      if (!speaksOwnChannels()) { if (link.sent >= h.until) held.delete(button); continue; }
      if (button === READY) { if (v("QuizReady") || phase() !== "lobby" && phase() !== "countdown") held.delete(button); continue; }
      if (button === EXIT) { if (link.sent >= h.until) held.delete(button); continue; }
      const code = LIFELINE_CODES[LIFELINES.indexOf(button)] || LETTERS[ANSWERS.indexOf(button)];
      if (heard(code, h.question) || phase() !== "question" || v("setQuestionNumb") !== h.question) held.delete(button);
      else if (heard(code.toLowerCase(), h.question)) { held.delete(button); refused(button); }
    }
  }

  // ---- the quiz buttons' rules ----

  const LIFELINE_LABELS = ["pad.lifeline.fifty", "pad.lifeline.life", "pad.lifeline.skip"];

  /**
   * Why a lifeline does not count now, as its rule and the game decide it; "" where nothing is to
   * be said (a pause says itself). byGame: the game refused it, and for a 50:50 that leaves only
   * one reason the pad cannot see.
   */
  function whyNot(i, byGame = false) {
    if (phase() !== "question") return T.say("pad.why.notNow");
    if (v("QuizPaused")) return "";
    if (lifelinesOff()) return T.say("pad.why.last");
    if (skipped) return T.say("pad.why.skipped");
    if (chosen >= 0) return T.say("pad.why.answered");
    if (v(["myfifty", "mylife", "myskip"][i]) < 1 || (v("multyplayer") && used[i] && !byGame)) return T.say("pad.why.used", T.say(LIFELINE_LABELS[i]));
    if (!byGame) return "";
    return i === 0 ? T.say("pad.why.nothing") : T.say("pad.why.refused", T.say(LIFELINE_LABELS[i]));
  }

  function lifeline(i) {
    const p = phase(), multi = v("multyplayer");
    // alone, the rule's step presses while the question shows: the game does the lifeline's work and says what it took
    if (!multi && p === "question") { press(LIFELINES[i]); return; }
    const allowance = v(["myfifty", "mylife", "myskip"][i]);
    if (p !== "question" || skipped || chosen >= 0 || v("QuizPaused") || used[i] || allowance < 1 || lifelinesOff()) {
      const reason = whyNot(i);
      if (reason) why = reason;
      return;
    }
    why = "";
    used[i] = true;
    if (i === 0) fiftyFifty();
    if (i === 1) lifeArmed = true;
    if (i === 2) skipped = true;
    press(LIFELINES[i]);
  }

  /**
   * The fifty-fifty: our game draws which wrong answers go and says so (QuizHidden), and the pad
   * shows what it says. A game that speaks only the quiz state says nothing: then the pad takes two
   * wrong answers away itself, drawn at random, never by where the right one stands.
   */
  function fiftyFifty() {
    const right = rightLetter();
    if (speaksOwnChannels() || right < 0) return;
    const wrong = [0, 1, 2, 3].filter((l) => l !== right && !hidden.has(l));
    fiftyHid = [];
    while (wrong.length > 1 && fiftyHid.length < 2) fiftyHid.push(wrong.splice(Math.floor(Math.random() * wrong.length), 1)[0]);
    for (const l of fiftyHid) ownHidden.add(l);
    hide();
  }

  function answer(letter) {
    if (phase() !== "question" || skipped || chosen >= 0 || hidden.has(letter) || !v("setOnlineStat") || v("QuizPaused")) return;
    if (v("multyplayer") && lifeArmed && rightLetter() >= 0 && letter !== rightLetter()) {
      ownHidden.add(letter);                               // the life's check: a wrong pick is held back and taken away
      hide();
      tookBack(letter);
      return;
    }
    chosen = letter;
    takenBack = -1;
    why = "";
    press(ANSWERS[letter]);
  }

  function ready() {
    if (readyPushed || !link.streaming) return;
    readyPushed = true;
    press(READY);
  }

  // ---- a new game, a new question ----

  function watch() {
    const id = v("GameID");
    if (id !== lastGame) {
      if (lastGame !== 0) { used = [false, false, false]; readyPushed = false; question = -1; held.clear(); }
      lastGame = id;
    }
    const p = phase(), q = v("setQuestionNumb");
    if (p === "question" && rightLetter() >= 0) rightAtQuestion = rightLetter();
    if (p === "question" && q !== question) {
      question = q;
      // first with no points: everyone was level, so no place to move from
      placeAtQuestion = v("QuizPlace") === 1 && v("QuizScore") === 0 ? 0 : v("QuizPlace");
      chosen = takenBack = -1;
      skipped = lifeArmed = refusedInPause = false;
      why = "";
      ownHidden = new Set();
      fiftyHid = [];
      wordSeen = "";
      if (lifelinesOff()) used = [true, true, true];       // the end-of-quiz rule, as the desktop pad keeps it
    }
    if (p === "question") takeGamesWord(q);
    hide();
  }

  /**
   * What the game says it took of this pad in this question is the pad's state, though the pad
   * forgot it (a reload, a game that went on after a crash): a letter is locked in, a lifeline used.
   */
  function takeGamesWord(q) {
    const m = /^(\d{1,6})(.*)$/.exec(v("QuizTaken") || "");
    if (!m || +m[1] !== q || m[2] === wordSeen) return;
    const fresh = m[2].startsWith(wordSeen) ? m[2].slice(wordSeen.length) : m[2]; // each code once: a life taken back stays taken back
    wordSeen = m[2];
    for (const c of fresh) {
      const letter = LETTERS.indexOf(c), i = LIFELINE_CODES.indexOf(c);
      if (letter >= 0 && chosen < 0 && takenBack !== letter && !said("QuizHidden").includes(c)) chosen = letter;
      if (i < 0) continue;
      used[i] = true;
      if (i === 1 && chosen < 0) lifeArmed = true;
      if (i === 2) skipped = true;
    }
  }

  /**
   * The answers away from this question: what the game says it took (fewer answers, a 50:50, a
   * wrong try), in every pass, over what the pad remembers, and what the pad took itself since
   * the question opened. A pick the game took back is no longer the pick.
   */
  function hide() {
    const p = phase();
    const byGame = p === "question" || p === "reveal" ? [...said("QuizHidden")].map((c) => LETTERS.indexOf(c)).filter((i) => i >= 0) : [];
    hidden = new Set([...byGame, ...ownHidden]);
    if (p === "question" && chosen >= 0 && byGame.includes(chosen)) tookBack(chosen); // the game's life took this pick back
  }

  // ---- what the screen shows ----

  const set = (el, text) => { if (el.textContent !== text) el.textContent = text; };
  const show = (id, on) => { $(id).hidden = !on; };

  function render() {
    releaseHeld();
    watch();
    if (leaving && !held.has(EXIT)) {
      leaving = false;
      link.leave();
      // a pad that joins again is a new player: ready and the lifelines start afresh
      readyPushed = false;
      used = [false, false, false];
      question = -1;
      held.clear();
    }
    const connected = link.streaming;
    const p = connected ? phase() : "";
    if (p === "ended") gameEnded = true;
    else if (p && p !== "full" && p !== "removed") gameEnded = false; // in the next game
    // a game that ended and went: the pad looks for the next one and joins its lobby by itself, as after a crash
    if (!connected && gameEnded && link.wanted && (readyPushed || question >= 0)) { readyPushed = false; used = [false, false, false]; question = -1; held.clear(); }
    const inQuestion = ["question", "reveal", "scores", "podium"].includes(p);
    const full = connected && (p === "full" || p === "removed" || v("QuizFull"));
    show("full", full);
    const banned = v("QuizBanned");                      // the host banned this pad or its name for the night
    set($("fullTitle"), T.say(banned ? "pad.banned.title" : p === "removed" ? "pad.removed.title" : "pad.full.title"));
    set($("fullText"), T.say(banned ? "pad.banned.text" : p === "removed" ? "pad.removed.text" : "pad.full.text"));
    show("join", !connected);
    show("lobby", connected && !full && !inQuestion);
    show("question", connected && !full && inQuestion);
    const name = unspell(said("QuizName")) || v("PlayerName") || cleanName(typedName); // the game's word: the host may have renamed the player
    const number = v("QuizNumber");
    set($("subheader"), !connected ? T.say(link.state === "NotConnected" ? "pad.sub.notInGame" : "pad.sub.looking")
      : p === "ended" ? T.say("pad.sub.ended") : link.gameSilent ? T.say("pad.sub.silent") : number > 0 ? T.say("pad.sub.player", name, number) : name);
    const me = T.say("pad.footer.web", link.key ? link.key.slice(0, 5) + "…" : "");
    set($("footer"), v("GameID") > 0 ? T.say("pad.footer.game", me, v("GameID")) : me);
    $("leave").hidden = !connected;
    if (!connected) renderJoin();
    else if (!inQuestion) renderLobby(name, p);
    else renderQuestion(p);
    requestAnimationFrame(render);
  }

  function renderJoin() {
    const searching = link.wanted && link.state !== "NotConnected";
    set($("joinButton"), T.say(!link.wanted ? "pad.join" : link.state === "Broadcasting" || link.state === "NotConnected" ? "pad.join.searching" : "pad.join.joining"));
    const status = performance.now() < hintUntil ? hint
      : searching || link.wanted ? T.say(gameEnded ? "pad.status.endedLooking" : "pad.status.looking")
      : T.say(gameEnded ? "pad.status.ended" : "pad.status.typeName");
    set($("joinStatus"), status);
    $("joinStatus").classList.toggle("blink", link.wanted && performance.now() >= hintUntil);
  }

  function renderLobby(name, p) {
    set($("lobbyTitle"), p === "ended" ? T.say("pad.lobby.ended") : name ? T.say("pad.lobby.inNamed", name) : T.say("pad.lobby.in"));
    const seat = v("QuizNumber"), team = v("QuizTeam");
    const game = v("GameID") > 0 ? T.say("pad.lobby.game", v("GameID")) : T.say("pad.lobby.found");
    const seated = seat > 0 ? T.say("pad.lobby.seat", game, seat) : game;
    set($("lobbyGame"), team > 0 ? T.say("pad.lobby.inTeam", seated, teamName(team)) : seated);
    showAvatar($("lobbyAvatar"), v("QuizAvatar") || avatar);
    renderTeams(p);
    const slots = $("slots");
    if (slots.children.length !== 4) slots.replaceChildren(...[0, 1, 2, 3].map(() => document.createElement("li")));
    const around = listOf("QuizSeats");                    // the seats around this player's own, by name: number, name, there
    if (around.length >= 3) for (let i = 0; i < 4; i++) {
      const seatAt = around.slice(i * 3, i * 3 + 3);
      const there = seatAt[2] === "1", seatNumber = Number(seatAt[0]);
      slots.children[i].classList.toggle("online", there);
      slots.children[i].hidden = seatAt.length < 3;
      set(slots.children[i], seatAt.length < 3 ? "" : T.say(seatNumber === seat ? "pad.lobby.seatMine" : "pad.lobby.seatNamed", seatNumber, seatAt[1]));
    }
    else for (let i = 0; i < 4; i++) {
      slots.children[i].hidden = false;
      const online = v("setOnline" + (i + 1));
      slots.children[i].classList.toggle("online", online);
      set(slots.children[i], T.say(online ? "pad.lobby.slot" : "pad.lobby.slotOpen", i + 1));
    }
    const isReady = readyPushed && (speaksOwnChannels() ? v("QuizReady") : !held.has(READY));
    const button = $("ready");
    button.hidden = p === "ended";                         // nothing to get ready for
    set(button, T.say(isReady ? "pad.ready.done" : readyPushed ? "pad.ready.sending" : "pad.ready"));
    button.classList.toggle("done", isReady);
    button.classList.toggle("sending", readyPushed && !isReady);
    set($("lobbyHint"), T.say(p === "ended" ? "pad.lobby.thanks" : p === "countdown" ? (v("QuizPaused") ? "pad.paused" : "pad.lobby.countdown") // a resumed game waits in its countdown
      : isReady ? "pad.lobby.waiting" : "pad.lobby.tapReady"));
    $("lobbyHint").classList.toggle("blink", isReady || p === "countdown");
    const countdown = $("countdown"), seconds = v("QuizSeconds");
    countdown.hidden = !(p === "countdown" && countsSeconds() && seconds > 0);
    if (!countdown.hidden) { set(countdown, T.number(seconds)); countdown.setAttribute("aria-label", T.count("pad.countdown.left", seconds)); }
  }

  /** Whether the game counts the seconds for the pads (a game of before does not: then the pad shows none). */
  const countsSeconds = () => !!link.receivers.get("QuizSeconds")?.heard;

  /** The game's seconds while its question runs, pauses and extra time in them: the pad keeps no clock of its own. */
  function renderTimer(p) {
    const el = $("timer"), seconds = v("QuizSeconds"), paused = !!v("QuizPaused");
    el.hidden = !(p === "question" && countsSeconds());
    if (el.hidden) return;
    set(el, T.say("pad.timer", seconds));
    el.setAttribute("aria-label", T.count("pad.timer.left", seconds));
    el.classList.toggle("urgent", seconds <= URGENT_SECONDS && !paused);
    el.classList.toggle("paused", paused);
  }
  const URGENT_SECONDS = 5;

  function renderQuestion(p) {
    const q = v("setQuestionNumb"), total = v("setTotalNumb");
    const factor = v("QuizFactor"), number = total > 0 ? T.say("pad.question.number", q, total) : T.say("pad.question.numberOnly", q);
    set($("questionNumber"), factor === 2 ? T.say("pad.question.double", number) : factor === 3 ? T.say("pad.question.triple", number) : number);
    set($("score"), speaksOwnChannels() ? T.say("pad.score", v("QuizScore")) : "");
    renderTimer(p);
    const standings = p === "scores" || p === "podium", reveal = p === "reveal";
    show("standings", standings);
    show("answers", !standings);
    show("lifelines", !standings);
    const multi = v("multyplayer");
    document.querySelectorAll(".lifeline").forEach((b, i) => {
      const allowance = v(["myfifty", "mylife", "myskip"][i]);
      // the end-of-quiz rule marks every lifeline used on the last question: one left is there, just not now
      const spent = allowance < 1 || (multi && used[i] && !lifelinesOff());
      // what the rule and the game take now: no lifeline once an answer is set, skipped, paused or on the last question
      const open = !spent && !lifelinesOff() && p === "question" && !v("QuizPaused") && !skipped && chosen < 0;
      b.classList.toggle("closed", !open);
      set(b.querySelector("small"), spent ? T.say("pad.lifeline.used") : T.say(open ? "pad.lifeline.left" : "pad.lifeline.notNow", allowance));
    });
    const rights = reveal ? revealedRights() : [];
    showScreen(standings);
    const words = listOf("QuizAnswers");
    document.querySelectorAll(".answer").forEach((b, i) => {
      set(b.querySelector(".text"), words[i] || "");
      b.classList.toggle("worded", !!words[i]);
      b.classList.toggle("gone", hidden.has(i));
      const right = rights.includes(i);                   // every right answer stays bright
      b.classList.toggle("dim", reveal ? !right && i !== chosen : skipped || (chosen >= 0 && i !== chosen));
      b.classList.toggle("faded", reveal && !right && i === chosen);
      b.classList.toggle("wrongPick", reveal && i === chosen && !right);
      b.classList.toggle("picked", i === chosen && (reveal || p === "question"));
    });
    if (standings) {
      const place = v("QuizPlace");
      set($("place"), place > 0 ? T.ordinal(place) : "–");
      set($("points"), T.count("pad.points", v("QuizScore")));
      // a room's pads have the standings themselves: the big screen is not for them to look at
      set($("standingsHint"), T.say(p !== "podium" ? "pad.standings.after" : listOf("QuizTop").length > 0 ? "pad.standings.finalHere" : "pad.standings.final"));
      const team = v("QuizTeam"), teamPlace = v("QuizTeamPlace");
      set($("standingsTeam"), team > 0 && teamPlace > 0 ? T.say("pad.standings.team", teamName(team), T.ordinal(teamPlace)) : "");
    }
    banner(p, rights);
  }

  /** The right answers at the reveal: every letter the game says (QuizRight), or from a game that says only the first, that one. */
  function revealedRights() {
    const all = [...said("QuizRight")].map((c) => LETTERS.indexOf(c)).filter((i) => i >= 0);
    if (all.length > 0) return all;
    const one = rightLetter() >= 0 ? rightLetter() : rightAtQuestion;
    return one >= 0 ? [one] : [];
  }

  /** Things listed as the language lists them: "A and C", "A, B and C". */
  function and(items) {
    let out = items.length ? items[items.length - 1] : "";
    for (let i = items.length - 2; i >= 0; i--) out = T.say(i === items.length - 2 ? "pad.and.two" : "pad.and.more", items[i], out);
    return out;
  }

  /** What the big screen shows, when the game sends it (players in a room cannot see the screen). */
  function showScreen(standings) {
    const text = unspell(said("QuizQuestion"));
    set($("questionText"), text);
    show("questionText", !!text && !standings);
    const name = said("QuizPicture");
    const room = new URLSearchParams(location.search).get("room");
    const src = name ? "picture/" + encodeURIComponent(unspell(name)) + (room ? "?room=" + encodeURIComponent(room) : "") : "";
    const img = $("picture");
    if (img.dataset.src !== src) { img.dataset.src = src; if (src) img.src = src; else img.removeAttribute("src"); }
    show("picture", !!src && !standings);
    const list = $("top");
    const rows = topRows();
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
  function topRows() {
    const top = listOf("QuizTop"), mine = v("PlayerName"), rows = [];
    let place = 0, last = null;
    for (let i = 0; i + 1 < top.length; i += 2) {
      const points = Number(top[i + 1]);
      if (points !== last) [place, last] = [i / 2 + 1, points];
      rows.push({ name: T.say("pad.top.row", T.ordinal(place), top[i]), points: T.say("pad.score", points), me: !!mine && top[i] === mine });
    }
    const ownPlace = v("QuizPlace");
    if (rows.length > 0 && mine && ownPlace > 0 && !rows.some((r) => r.me)) rows.push({ name: T.say("pad.top.row", T.ordinal(ownPlace), mine), points: T.say("pad.score", v("QuizScore")), me: true });
    return rows;
  }

  function banner(p, rights) {
    const el = $("banner");
    const place = v("QuizPlace");
    // the place now, and how it moved since the question opened
    const moved = placeAtQuestion > 0 && place > 0 && place !== placeAtQuestion ? (place < placeAtQuestion ? ` ↑${placeAtQuestion - place}` : ` ↓${place - placeAtQuestion}`) : "";
    const standing = speaksOwnChannels() && place > 0 ? T.say("pad.reveal.place", T.ordinal(place), moved) : "";
    const letter = and(rights.map((r) => `${LETTERS[r]} ${GLYPHS[r]}`)); // "A ▲ and C ●"
    let text, tone = "";
    const paused = !!v("QuizPaused");
    if (!paused) refusedInPause = false;
    if (paused && p !== "reveal") { text = T.say(refusedInPause ? "pad.paused.refused" : "pad.paused"); tone = "neutral"; }
    else if (p === "reveal") {
      const outcome = (speaksOwnChannels() && said("QuizOutcome")) || (skipped ? "skipped" : chosen < 0 ? "missed" : rights.includes(chosen) ? "right" : "wrong");
      tone = outcome === "right" ? "right" : outcome === "wrong" || outcome === "late" ? "wrong" : "neutral";
      text = outcome === "right" ? (speaksOwnChannels() ? T.say("pad.outcome.rightGain", v("QuizGain"), standing) : T.say("pad.outcome.right"))
        : outcome === "wrong" ? T.say("pad.outcome.wrong", letter, standing)
        : outcome === "late" ? T.say("pad.outcome.late", letter, standing)
        : outcome === "skipped" ? T.say("pad.outcome.skipped", standing)
        : outcome === "revealed" ? T.say("pad.outcome.revealed", letter, standing)
        : T.say("pad.outcome.missed", letter, standing);
      if (paused) text = T.say("pad.reveal.paused", text); // a pause keeps what it paused for in sight
    } else if (p !== "question") text = T.say(p === "podium" ? "pad.between.podium" : "pad.between.next");
    else if (why) text = why;
    else if (skipped) text = T.say("pad.skipped");
    else if (chosen >= 0) text = T.say(held.has(ANSWERS[chosen]) ? "pad.sending" : "pad.locked", `${LETTERS[chosen]} ${GLYPHS[chosen]}`);
    else if (takenBack >= 0) text = T.say("pad.lifeBack", LETTERS[takenBack]);
    else if (lifeArmed || (!v("multyplayer") && heard("L", v("setQuestionNumb")))) text = T.say("pad.lifeOn");
    else text = T.say("pad.pick");
    set(el, text);
    el.className = tone;
  }

  // ---- the animal and the team ----

  const TEAM_COLOURS = ["#e64650", "#3c82eb", "#f0be28", "#28aa64", "#a05adc", "#fa8228", "#1eb4be", "#eb64aa"]; // as the big screen shows them
  const teamName = (n) => T.say("team." + n);

  /** An animal's name in the pad's language (from 1), as a reader of the screen hears it. */
  const animalName = (n) => T.say("pad.animals").split("|")[n - 1] || "";

  function showAvatar(el, n) {
    if (el.dataset.shown === String(n)) return;
    const picture = QuizAvatars.svg(n);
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

  /** The animals to pick from, the chosen one ringed; a tap picks one, kept for the next visit. */
  function buildAvatars() {
    const grid = $("avatars");
    if (!avatar || avatar > QuizAvatars.count) avatar = 1 + Math.floor(Math.random() * QuizAvatars.count);
    grid.replaceChildren(...Array.from({ length: QuizAvatars.count }, (_, i) => {
      const b = document.createElement("button");
      b.type = "button";
      b.setAttribute("role", "radio");
      b.appendChild(QuizAvatars.svg(i + 1)).setAttribute("aria-label", animalName(i + 1));
      b.addEventListener("click", () => { avatar = i + 1; localStorage.setItem("tamsel-avatar", String(avatar)); markAvatar(); });
      return b;
    }));
    markAvatar();
  }

  function markAvatar() {
    [...$("avatars").children].forEach((b, i) => { b.classList.toggle("chosen", i + 1 === avatar); b.setAttribute("aria-checked", String(i + 1 === avatar)); });
  }

  /** With teams picked on the pad: a button a team; the game's word says which is this player's. */
  function renderTeams(p) {
    const box = $("teams"), count = v("QuizTeams");
    const shown = !!v("QuizTeamPick") && count > 0 && p === "lobby";
    box.hidden = !shown;
    if (!shown) return;
    if (box.children.length !== count) {
      box.replaceChildren(...Array.from({ length: count }, (_, i) => {
        const b = document.createElement("button");
        b.style.background = TEAM_COLOURS[i];
        tap(b, () => { teamPicked = i + 1; localStorage.setItem("tamsel-team", String(teamPicked)); });
        return b;
      }));
    }
    [...box.children].forEach((b, i) => { set(b, teamName(i + 1)); b.classList.toggle("chosen", v("QuizTeam") === i + 1); });
  }

  // ---- input ----

  const tap = (el, act) => el.addEventListener("pointerdown", (e) => { e.preventDefault(); act(); });
  const nameField = $("name");
  nameField.value = typedName;
  nameField.addEventListener("input", () => {
    // the game keeps 20 characters as a reader counts them: the field takes no more, so nothing is cut unseen
    const kept = firstCharacters(nameField.value, NAME_LENGTH);
    if (kept !== nameField.value) nameField.value = kept;
    typedName = nameField.value;
    localStorage.setItem("tamsel-name", typedName);
  });
  // at an edge, a page opened without a room's code asks for it
  const roomField = $("room");
  const ROOM_LETTERS = /^[ACDEFGHJKLMNPQRTUVWXY]{5}$/;
  link.onEdge = () => {
    const asks = !new URLSearchParams(location.search).get("room");
    roomField.hidden = $("roomLabel").hidden = !asks;
  };
  link.onRefused = (why) => {
    hint = why;
    hintUntil = performance.now() + 8000;
    if (link.atEdge && !link.wanted) { history.replaceState(null, "", location.pathname); link.onEdge(); } // ask for the code again
  };
  const join = () => {
    if (!cleanName(typedName)) { hint = T.say("pad.hint.nameFirst"); hintUntil = performance.now() + 3000; nameField.focus(); return; }
    if (!roomField.hidden) {
      const code = roomField.value.trim().toUpperCase();
      if (!ROOM_LETTERS.test(code)) { hint = T.say("pad.hint.roomCode"); hintUntil = performance.now() + 3000; roomField.focus(); return; }
      history.replaceState(null, "", "?room=" + code); // the socket names it, and a reload keeps it
      roomField.hidden = $("roomLabel").hidden = true;
    }
    nameField.blur();
    gameEnded = false;
    link.join();
  };
  nameField.addEventListener("keydown", (e) => { if (e.key === "Enter") join(); });
  $("joinButton").addEventListener("click", join);
  tap($("ready"), ready);
  document.querySelectorAll(".lifeline").forEach((b, i) => tap(b, () => lifeline(i)));
  document.querySelectorAll(".answer").forEach((b, i) => tap(b, () => answer(i)));
  $("leave").addEventListener("click", () => { press(EXIT); leaving = true; });

  // the screen stays on while the pad plays, where the browser allows it
  TamselLink.keepScreenAwake(link);
  window.addEventListener("pagehide", () => link.socket?.close());

  Promise.all([T.load(), QuizAvatars.loaded]).then(([table]) => {
    registerControls(table);
    fillPage();
    buildAvatars();
    if (cleanName(typedName) && sessionStorage.getItem("tamsel-key")) link.join(); // a reload in a game goes straight back to its seat
    requestAnimationFrame(render);
  }, (e) => { $("joinStatus").textContent = "The game's table could not be read (" + e.message + "); reload the page"; });
})();
