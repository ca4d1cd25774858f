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
  const READY = "Button9", EXIT = "exit", NICKNAME = "Nickname";
  const BUTTONS = ["Button1", "Button2", "Button3", "Button4", "Button5", "Button6", "Button7", READY, EXIT];
  const NAME_LENGTH = 20;
  const UNCONFIRMED_DATAGRAMS = 8;   // a game that does not say what it heard gets each press this many times
  const NOTHING = "NONE";            // how the game spells "nothing" in a text: the wire leaves an empty one out
  // the quiz contract's channels, in the order the pad registers them (the same list as the desktop pad's)
  const CHANNELS = [
    ["myString", "Backchannel_String"], ["myfifty", "Backchannel_Int"], ["mylife", "Backchannel_Int"], ["myskip", "Backchannel_Int"],
    ["multyplayer", "Backchannel_Bool"], ["setVisible", "Backchannel_Bool"],
    ["setOnline1", "Backchannel_Bool"], ["setOnline2", "Backchannel_Bool"], ["setOnline3", "Backchannel_Bool"], ["setOnline4", "Backchannel_Bool"],
    ["setQuestionNumb", "Backchannel_Int"], ["setTotalNumb", "Backchannel_Int"], ["disableHelpers", "Backchannel_Bool"], ["setOnlineStat", "Backchannel_Bool"],
    ["oflinePlayer1", "Backchannel_Bool"], ["GameID", "Backchannel_Int"], ["SpaceButton", "Backchannel_Bool"], ["PlayerName", "Backchannel_String"],
    ["QuizScore", "Backchannel_Int"], ["QuizGain", "Backchannel_Int"], ["QuizOutcome", "Backchannel_String"], ["QuizHidden", "Backchannel_String"],
    ["QuizTry", "Backchannel_Int"], ["QuizFull", "Backchannel_Bool"], ["QuizPhase", "Backchannel_String"], ["QuizPlace", "Backchannel_Int"],
    ["QuizNumber", "Backchannel_Int"], ["QuizTaken", "Backchannel_String"], ["QuizReady", "Backchannel_Bool"], ["QuizPaused", "Backchannel_Bool"],
    ["QuizFactor", "Backchannel_Int"], ["QuizQuestion", "Backchannel_String"], ["QuizAnswers", "Backchannel_String"],
    ["QuizPicture", "Backchannel_String"], ["QuizTop", "Backchannel_String"],
  ];

  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link({ sendsLess: true }); // a quiz pad's state changes at a tap: between taps a few datagrams a second do
  const held = new Map();          // button -> { question, until } while its press stays on the record
  let typedName = localStorage.getItem("tamsel-name") || "";
  let question = -1, chosen = -1, takenBack = -1, skipped = false, lifeArmed = false, readyPushed = false;
  let used = [false, false, false], hidden = new Set(), lastTry = null, rightAtQuestion = -1, lastGame = 0;
  let ownHidden = new Set(), fiftyHid = [], refusedInPause = false;
  let hint = "", hintUntil = 0, leaving = false, placeAtQuestion = 0, gameEnded = false;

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
  const ordinal = (n) => n + (n % 100 >= 11 && n % 100 <= 13 ? "th" : ({ 1: "st", 2: "nd", 3: "rd" }[n % 10] || "th"));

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

  /** A name as both ends clean it: no control characters or separators, single spaces, at most 20 characters. */
  const cleanName = (text) => Array.from(String(text).replace(/[\u0000-\u001f\u007f:#,]/g, "").replace(/\s+/g, " ").trim()).slice(0, NAME_LENGTH).join("");

  // ---- the pad's controls on the link ----

  for (const b of BUTTONS) link.control("Button", b, () => (held.has(b) ? "1" : "0"));
  link.control("Data_String", NICKNAME, () => cleanName(typedName));
  for (const [name, kind] of CHANNELS) link.receiver(kind, name);
  link.receivers.get("QuizTry").onChange = (tries) => {
    const first = lastTry === null;
    lastTry = tries;
    if (!first && chosen >= 0) tookBack(chosen);          // a new try: the answers open again
  };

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

  function lifeline(i) {
    const p = phase(), multi = v("multyplayer");
    if (p !== "question" || skipped || chosen >= 0 || v("QuizPaused")) return;
    const allowance = v(["myfifty", "mylife", "myskip"][i]);
    if (!multi) { press(LIFELINES[i]); return; }          // alone, the game does the lifeline's work and says so
    if (used[i] || allowance < 1) return;
    used[i] = true;
    if (i === 0) fiftyFifty();
    if (i === 1) lifeArmed = true;
    if (i === 2) skipped = true;
    press(LIFELINES[i]);
  }

  /** Takes away two wrong answers: the two that follow the right one. */
  function fiftyFifty() {
    const right = rightLetter();
    if (right < 0) return;
    fiftyHid = [1, 2].map((k) => (right + k) % 4).filter((l) => !hidden.has(l));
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
      placeAtQuestion = v("QuizPlace");
      chosen = takenBack = -1;
      skipped = lifeArmed = refusedInPause = false;
      ownHidden = new Set();
      fiftyHid = [];
      if (lifelinesOff()) used = [true, true, true];       // the end-of-quiz rule, as the desktop pad keeps it
    }
    hide();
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
    // a game that ended and went: the pad stops looking for it and offers to join the next
    if (!connected && gameEnded && link.wanted) { link.leave(); readyPushed = false; used = [false, false, false]; question = -1; held.clear(); }
    const inQuestion = ["question", "reveal", "scores", "podium"].includes(p);
    const full = connected && (p === "full" || p === "removed" || v("QuizFull"));
    show("full", full);
    set($("fullTitle"), p === "removed" ? "You were removed" : "The game is full");
    set($("fullText"), p === "removed" ? "The host took you out of this game." : "Every seat is taken. Wait for the next game, or ask the host to make room.");
    show("join", !connected);
    show("lobby", connected && !full && !inQuestion);
    show("question", connected && !full && inQuestion);
    const name = v("PlayerName") || cleanName(typedName);
    const number = v("QuizNumber");
    set($("subheader"), !connected ? (link.state === "NotConnected" ? "not in a game" : "looking for the game…")
      : p === "ended" ? "the game has ended" : link.gameSilent ? "game not answering…" : number > 0 ? `${name} · Player ${number}` : name);
    set($("footer"), `web pad ${link.key ? link.key.slice(0, 5) + "…" : ""}${v("GameID") > 0 ? " · game #" + v("GameID") : ""}`);
    $("leave").hidden = !connected;
    if (!connected) renderJoin();
    else if (!inQuestion) renderLobby(name, p);
    else renderQuestion(p);
    requestAnimationFrame(render);
  }

  function renderJoin() {
    const searching = link.wanted && link.state !== "NotConnected";
    set($("joinButton"), !link.wanted ? "JOIN GAME" : link.state === "Broadcasting" || link.state === "NotConnected" ? "SEARCHING…" : "JOINING…");
    const status = performance.now() < hintUntil ? hint : searching || link.wanted ? "Looking for the game…"
      : gameEnded ? "The game has ended. Tap JOIN GAME for the next one" : "Type your name, then join";
    set($("joinStatus"), status);
    $("joinStatus").classList.toggle("blink", link.wanted && performance.now() >= hintUntil);
  }

  function renderLobby(name, p) {
    set($("lobbyTitle"), p === "ended" ? "The game has ended" : name ? `You're in, ${name}!` : "You're in!");
    const seat = v("QuizNumber");
    set($("lobbyGame"), (v("GameID") > 0 ? `Game #${v("GameID")}` : "Game found") + (seat > 0 ? ` · your seat: Player ${seat}` : ""));
    const slots = $("slots");
    if (slots.children.length !== 4) slots.replaceChildren(...[0, 1, 2, 3].map(() => document.createElement("li")));
    for (let i = 0; i < 4; i++) {
      const online = v("setOnline" + (i + 1));
      slots.children[i].classList.toggle("online", online);
      set(slots.children[i], online ? `Player ${i + 1}` : `Player ${i + 1} · open`);
    }
    const isReady = readyPushed && (speaksOwnChannels() ? v("QuizReady") : !held.has(READY));
    const button = $("ready");
    button.hidden = p === "ended";                         // nothing to get ready for
    set(button, isReady ? "READY ✓" : readyPushed ? "SENDING…" : "I'M READY");
    button.classList.toggle("done", isReady);
    button.classList.toggle("sending", readyPushed && !isReady);
    set($("lobbyHint"), p === "ended" ? "Thanks for playing" : p === "countdown" ? "Get set… the quiz is starting"
      : isReady ? "Waiting for the others…" : "Tap READY when you are");
    $("lobbyHint").classList.toggle("blink", isReady || p === "countdown");
  }

  function renderQuestion(p) {
    const q = v("setQuestionNumb"), total = v("setTotalNumb");
    const factor = v("QuizFactor"), bonus = factor === 2 ? " · Double points!" : factor === 3 ? " · Triple points!" : "";
    set($("questionNumber"), (total > 0 ? `Question ${q} of ${total}` : `Question ${q}`) + bonus);
    set($("score"), speaksOwnChannels() ? `${v("QuizScore").toLocaleString("en")} pts` : "");
    const standings = p === "scores" || p === "podium", reveal = p === "reveal";
    show("standings", standings);
    show("answers", !standings);
    show("lifelines", !standings);
    const multi = v("multyplayer");
    document.querySelectorAll(".lifeline").forEach((b, i) => {
      const allowance = v(["myfifty", "mylife", "myskip"][i]);
      const spent = (multi && used[i]) || allowance < 1 || lifelinesOff();
      const open = !spent && p === "question" && !skipped && chosen < 0;
      b.classList.toggle("closed", !open);
      set(b.querySelector("small"), spent ? "used" : `×${allowance}`);
    });
    const right = reveal ? (rightLetter() >= 0 ? rightLetter() : rightAtQuestion) : -1;
    showScreen(standings);
    const words = listOf("QuizAnswers");
    document.querySelectorAll(".answer").forEach((b, i) => {
      set(b.querySelector(".text"), words[i] || "");
      b.classList.toggle("worded", !!words[i]);
      b.classList.toggle("gone", hidden.has(i));
      b.classList.toggle("dim", reveal ? i !== right && i !== chosen : skipped || (chosen >= 0 && i !== chosen));
      b.classList.toggle("faded", reveal && i !== right && i === chosen);
      b.classList.toggle("wrongPick", reveal && i === chosen && i !== right);
      b.classList.toggle("picked", i === chosen && (reveal || p === "question"));
    });
    if (standings) {
      const place = v("QuizPlace");
      set($("place"), place > 0 ? ordinal(place) : "–");
      set($("points"), `${v("QuizScore").toLocaleString("en")} points`);
      set($("standingsHint"), p === "podium" ? "Final standings · look at the big screen" : "Standings after this question");
    }
    banner(p, right);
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
    const top = listOf("QuizTop");
    const list = $("top");
    const rows = [];
    for (let i = 0; i + 1 < top.length; i += 2) rows.push([`${i / 2 + 1}. ${top[i]}`, `${Number(top[i + 1]).toLocaleString("en")} pts`]);
    const shown = JSON.stringify(rows);
    if (list.dataset.rows !== shown) {
      list.dataset.rows = shown;
      list.replaceChildren(...rows.map((row) => {
        const li = document.createElement("li");
        for (const part of row) li.appendChild(document.createElement("span")).textContent = part;
        return li;
      }));
    }
    show("top", standings && rows.length > 0);
  }

  function banner(p, right) {
    const el = $("banner");
    const place = v("QuizPlace");
    // the place now, and how it moved since the question opened
    const moved = placeAtQuestion > 0 && place > 0 && place !== placeAtQuestion ? (place < placeAtQuestion ? ` ↑${placeAtQuestion - place}` : ` ↓${place - placeAtQuestion}`) : "";
    const standing = speaksOwnChannels() && place > 0 ? ` · ${ordinal(place)}${moved}` : "";
    const letter = right >= 0 ? `${LETTERS[right]} ${GLYPHS[right]}` : "";
    let text, tone = "";
    const paused = !!v("QuizPaused");
    if (!paused) refusedInPause = false;
    if (paused && p !== "reveal") { text = refusedInPause ? "Paused – tap again after the pause" : "Paused by the host"; tone = "neutral"; }
    else if (p === "reveal") {
      const outcome = (speaksOwnChannels() && said("QuizOutcome")) || (skipped ? "skipped" : chosen < 0 ? "missed" : chosen === right ? "right" : "wrong");
      tone = outcome === "right" ? "right" : outcome === "wrong" || outcome === "late" ? "wrong" : "neutral";
      text = {
        right: speaksOwnChannels() ? `Correct! +${v("QuizGain").toLocaleString("en")}${standing}` : "Correct!",
        wrong: `Wrong – it was ${letter}${standing}`,
        late: `Too late – it was ${letter}${standing}`,
        skipped: `Skipped${standing}`,
        revealed: `Revealed by the host – it was ${letter}${standing}`,
      }[outcome] || `Time's up – it was ${letter}${standing}`;
      if (paused) text += " · Paused";                    // a pause keeps what it paused for in sight
    } else if (p !== "question") text = p === "podium" ? "Thanks for playing!" : "Next question coming up";
    else if (skipped) text = "Skipped – the others play on";
    else if (chosen >= 0) text = `${held.has(ANSWERS[chosen]) ? "Sending" : "Locked in:"} ${LETTERS[chosen]} ${GLYPHS[chosen]}${held.has(ANSWERS[chosen]) ? "…" : ""}`;
    else if (takenBack >= 0) text = `${LETTERS[takenBack]} was wrong – the life lets you pick again`;
    else if (lifeArmed || (!v("multyplayer") && heard("L", v("setQuestionNumb")))) text = "Life on: a wrong pick is taken back";
    else text = "Pick your answer";
    set(el, text);
    el.className = tone;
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
    if (!cleanName(typedName)) { hint = "Type your name first"; hintUntil = performance.now() + 3000; nameField.focus(); return; }
    if (!roomField.hidden) {
      const code = roomField.value.trim().toUpperCase();
      if (!ROOM_LETTERS.test(code)) { hint = "Type the room's code: 5 letters from the big screen"; hintUntil = performance.now() + 3000; roomField.focus(); return; }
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

  if (cleanName(typedName) && sessionStorage.getItem("tamsel-key")) link.join(); // a reload in a game goes straight back to its seat
  requestAnimationFrame(render);
})();
