// The question editor's page: the bank lives here while it is written; the server checks it
// with the bank's own rules, keeps its pictures and writes the file. Every request carries the
// run's token, which the page has from its address after the "#".
"use strict";

/**
 * The browser never sends the part after "#" itself, so api() and pictureUrl() add the token to
 * what they ask for. Without a "#" this is the empty string, and open() stops before any request.
 */
const token = location.hash.slice(1);
/**
 * Ties an answer's position to its letter: answers[2] is "C". A question's right list holds these
 * letters, not positions.
 */
const LETTERS = "ABCD";
const $ = id => document.getElementById(id);

// the page's words: as written (English), or in the language asked for (?lang=) or the browser's
const LANGUAGE = EditorTexts.pick(new URLSearchParams(location.search).get("lang"), navigator.languages);
/**
 * The English text is the key, and it is also the fallback when the language or the entry is
 * missing. Numbers are filled in after the lookup, so a translation may put {1} before {0}:
 * t("Question {0} of {1}", 3, 10) gives "Question 3 of 10".
 */
function t(english, ...args) {
  const own = (EditorTexts[LANGUAGE] || {})[english] ?? english;
  return own.replace(/\{(\d+)\}/g, (_, i) => String(args[Number(i)]));
}

/** The page's fixed words, and the labels a reader of the screen hears, in the page's language. */
function translatePage() {
  document.documentElement.lang = LANGUAGE;
  document.title = t(document.title);
  // The loop below reads the language's table directly, and English is already in the page, so
  // English leaves here.
  if (LANGUAGE === "en") return;
  const walker = document.createTreeWalker(document.body, NodeFilter.SHOW_TEXT);
  for (let node = walker.nextNode(); node; node = walker.nextNode()) {
    const text = node.nodeValue.trim();
    // Only the trimmed words are replaced, so the white space around them, which may separate
    // inline elements, stays.
    if (text && EditorTexts[LANGUAGE][text] !== undefined) node.nodeValue = node.nodeValue.replace(text, t(text));
  }
  for (const el of document.querySelectorAll("[placeholder], [title], [aria-label]"))
    for (const name of ["placeholder", "title", "aria-label"])
      if (el.hasAttribute(name)) el.setAttribute(name, t(el.getAttribute(name)));
}

/**
 * The one copy of the questions being edited. The form's handlers write straight into it, the
 * render functions draw from it, and sent() and downloadCopy() read it, so a change must reach
 * this object before anything is drawn or sent.
 */
let bank = { title: "", questions: [] };
/**
 * Counts from 0, while the numbers in mistakes count from 1 and use 0 for the bank as a whole.
 * With no questions it stays 0, so bank.questions[chosen] is then undefined.
 */
let chosen = 0;
let mistakes = [];          // [{question, field, problem}] from the server's last check
/**
 * Set by edited() and cleared only when a save answers 200; while it is set, leaving the page asks
 * first.
 */
let unsaved = false;
let fileName = "";
/**
 * checkSent is the number of the newest check or save, checkShown that of the last answer taken.
 * When they are equal the marks belong to the newest request, and renderList() may show ticks.
 */
let checkTimer = 0, checkSent = 0, checkShown = 0;

/**
 * Gives callers one status to test: a request that got no response comes back as status 0 with a
 * problem text instead of throwing.
 */
async function api(method, path, body, type) {
  const headers = { "X-Editor-Token": token };
  if (body !== undefined) headers["Content-Type"] = type || "application/json";
  // A file goes out as its own bytes; anything else becomes JSON.
  const sent = body === undefined || body instanceof Blob ? body : JSON.stringify(body);
  let response;
  // fetch rejects only when no response arrives. Answers such as 403 or 422 pass through with
  // their status.
  try {
    response = await fetch(path, { method, headers, body: sent, cache: "no-store" });
  } catch {
    // the command ended: what the page holds is all there is, so it can be taken away as a file
    $("downloadButton").hidden = false;
    return { status: 0, data: { problem: t("The editor is not running (did its command end?): nothing was saved. Download a copy, start `tamsel quiz-editor` again and import the copy there.") } };
  }
  // An answer that is not JSON gives null data, which is why callers write data?.problem.
  const data = (response.headers.get("Content-Type") || "").includes("json") ? await response.json() : null;
  return { status: response.status, data };
}

/**
 * An image's src cannot carry a header, so here the token travels in the address.
 */
function pictureUrl(name) { return "/api/picture?name=" + encodeURIComponent(name) + "&token=" + encodeURIComponent(token); }

function say(text, kind) {
  // The class is replaced as a whole, so a plain message also clears an earlier "bad" or "saved".
  const status = $("status");
  status.textContent = text;
  status.className = kind || "";
}

/**
 * The four answers must be there, since the form reads and writes positions 0 to 3. Image, seconds
 * and explain may be missing: their readers treat undefined like null.
 */
function blankQuestion() { return { question: "", answers: ["", "", "", ""], right: [], points: 1 }; }

/** A question as the page edits it: four answer fields (blank ones after the last are no answers). */
function editable(q) {
  // slice copies, so the padding leaves the caller's list alone; a fifth answer is dropped.
  const answers = (q.answers || []).slice(0, 4);
  while (answers.length < 4) answers.push("");
  // seconds uses ??, so 0 stays 0, while points uses ||, so 0 becomes 1.
  return { question: q.question || "", answers, right: q.right || [], image: q.image || null, seconds: q.seconds ?? null, points: q.points || 1, explain: q.explain || "" };
}

/**
 * Cuts only the blanks after the last filled answer; a blank in between stays, or later answers
 * would change their letters. ["Yes", "", "No", ""] gives last = 2 and keeps three; all blank
 * gives -1 and an empty list.
 */
function written(q) {
  const last = q.answers.reduce((at, a, i) => (a || "").trim() ? i : at, -1);
  return q.answers.slice(0, last + 1);
}

/**
 * Takes the question's number from 1; without a field it returns the mistakes of the whole
 * question.
 */
function mistakesAt(number, field) { return mistakes.filter(m => m.question === number && (field === undefined || m.field === field)); }

// ---- the list

function renderList() {
  const list = $("list");
  // The rows are built anew each time, so the i each click handler holds matches the order after a
  // move or a deletion.
  list.replaceChildren(...bank.questions.map((q, i) => {
    const li = document.createElement("li");
    if (i === chosen) li.className = "chosen";
    const button = document.createElement("button");
    button.type = "button";
    const n = document.createElement("span"); n.className = "n"; n.textContent = i + 1;
    const text = document.createElement("span"); text.className = "t" + (q.question.trim() ? "" : " blank");
    text.textContent = q.question.trim() || t("no text yet");
    // Must come after textContent is set, which would remove the picture mark again.
    if (q.image) { const pic = document.createElement("i"); pic.className = "pic"; pic.title = t("with a picture"); text.prepend(pic); }
    const m = document.createElement("span");
    const count = mistakesAt(i + 1).length;
    m.className = count ? "m" : "ok";
    // An old count stays visible while a newer check runs, but a tick waits for the newest answer.
    m.textContent = count ? `⚠ ${count}` : (checkShown === checkSent ? "✓" : "");
    button.append(n, text, m);
    button.addEventListener("click", () => choose(i));
    li.append(button);
    return li;
  }));
}

function choose(i) {
  // The outer max matters for an empty bank, where the length less one is -1: chosen becomes 0.
  chosen = Math.max(0, Math.min(i, bank.questions.length - 1));
  renderAll();
}

// ---- the form

function renderForm() {
  const has = bank.questions.length > 0;
  $("form").hidden = !has;
  $("empty").hidden = has;
  if (!has) return;
  const q = bank.questions[chosen];
  $("formTitle").textContent = t("Question {0} of {1}", chosen + 1, bank.questions.length);
  setValue("text", q.question);
  for (let i = 0; i < 4; i++) {
    setValue("answer" + i, q.answers[i]);
    $("right" + i).checked = q.right.includes(LETTERS[i]);
  }
  setValue("seconds", q.seconds ?? "");
  $("points").value = String(q.points || 1);
  setValue("explain", q.explain);
  $("thumb").hidden = !q.image;
  if (q.image) $("thumb").src = pictureUrl(q.image);
  $("pictureName").textContent = q.image || t("none");
  $("removePicture").hidden = !q.image;
  $("upButton").disabled = chosen === 0;
  $("downButton").disabled = chosen === bank.questions.length - 1;
  renderMistakes();
}

/** Sets a field only when it differs, so typing keeps its caret. */
function setValue(id, value) {
  const field = $(id);
  // Both sides are compared as text, so a stored 20 equals the field's "20", and null equals an
  // empty field.
  if (field.value !== String(value ?? "")) field.value = value ?? "";
}

/**
 * Maps the field names in the server's mistakes to the inputs to mark; answerC is the input
 * answer2. An empty list means no input is marked.
 */
const FIELD_INPUTS = { text: ["text"], answerA: ["answer0"], answerB: ["answer1"], answerC: ["answer2"], answerD: ["answer3"], answers: [], right: [], seconds: ["seconds"], points: ["points"], explain: ["explain"], image: [] };

function renderMistakes() {
  const number = chosen + 1;
  for (const p of document.querySelectorAll("#form .mistake")) {
    const found = mistakesAt(number, p.dataset.field);
    p.hidden = found.length === 0;
    p.textContent = found.map(m => m.problem).join(" · ");
  }
  for (const [field, ids] of Object.entries(FIELD_INPUTS))
    for (const id of ids) $(id).classList.toggle("bad", mistakesAt(number, field).length > 0);
  const whole = mistakes.filter(m => m.question === 0);
  $("bankMistake").hidden = whole.length === 0;
  $("bankMistake").textContent = whole.map(m => m.problem).join(" · ");
}

/**
 * Call it after the bank has changed. It leaves the form alone, because the field typed in already
 * shows the value; handlers that change other fields call renderForm() or renderAll() first. Each
 * call restarts the 300 ms wait, so a burst of typing leads to one check.
 */
function edited() {
  unsaved = true;
  say(t("Not saved yet."));
  renderList();
  renderPreview();
  clearTimeout(checkTimer);
  checkTimer = setTimeout(check, 300);
}

/**
 * Runs once, from open(); a second call would add every listener twice, and one click on the add
 * button would add two questions.
 */
function bindForm() {
  // A function, not a value: each handler must find the question chosen when it runs, not the one
  // chosen at binding.
  const q = () => bank.questions[chosen];
  $("form").addEventListener("submit", e => e.preventDefault()); // Enter in a field is no navigation
  $("bankTitle").addEventListener("input", e => { bank.title = e.target.value; edited(); });
  $("text").addEventListener("input", e => { q().question = e.target.value; edited(); });
  $("explain").addEventListener("input", e => { q().explain = e.target.value; edited(); });
  $("seconds").addEventListener("input", e => {
    const n = e.target.value === "" ? null : Number(e.target.value);
    // An empty field or something that is no finite number is stored as null, for which the
    // preview shows 20 seconds.
    q().seconds = Number.isFinite(n) ? n : null;
    edited();
  });
  $("points").addEventListener("change", e => { q().points = Number(e.target.value); edited(); });
  for (let i = 0; i < 4; i++) {
    $("answer" + i).addEventListener("input", e => { q().answers[i] = e.target.value; edited(); });
    $("right" + i).addEventListener("change", e => {
      const letters = new Set(q().right);
      if (e.target.checked) letters.add(LETTERS[i]); else letters.delete(LETTERS[i]);
      // Filtering LETTERS keeps the order A to D whatever the order of clicks: ticking C, then A
      // gives ["A", "C"].
      q().right = [...LETTERS].filter(l => letters.has(l));
      edited();
    });
  }
  $("trueFalseButton").addEventListener("click", () => {
    const question = q();
    question.answers = [t("True"), t("False"), "", ""];
    // C and D have just been emptied, so they can no longer be right.
    question.right = question.right.filter(l => l === "A" || l === "B");
    renderForm();
    edited();
  });
  $("addButton").addEventListener("click", () => {
    bank.questions.splice(bank.questions.length, 0, blankQuestion());
    chosen = bank.questions.length - 1;
    renderAll();
    edited();
    // Comes after renderAll(), because the form is hidden while the bank is empty and a hidden
    // field cannot take the focus.
    $("text").focus();
  });
  $("duplicateButton").addEventListener("click", () => {
    // A deep copy, or the duplicate would share its answers and right lists with the original and
    // change along with it.
    bank.questions.splice(chosen + 1, 0, structuredClone(q()));
    chosen++;
    renderAll();
    edited();
  });
  $("deleteButton").addEventListener("click", () => {
    const text = q().question.trim();
    if (!confirm(text ? t("Delete question {0} (\"{1}\")?", chosen + 1, text.slice(0, 60)) : t("Delete question {0}?", chosen + 1))) return;
    bank.questions.splice(chosen, 1);
    // The question that followed takes the place of the deleted one; after deleting the last, the
    // one before is chosen. An emptied bank gives -1, which the next line turns into 0.
    chosen = Math.min(chosen, bank.questions.length - 1);
    if (chosen < 0) chosen = 0;
    renderAll();
    edited();
  });
  const move = by => {
    const to = chosen + by;
    if (to < 0 || to >= bank.questions.length) return;
    const [moved] = bank.questions.splice(chosen, 1);
    // The target position still fits after the removal: moving 2 down takes it out, the old 3
    // slides to 2, and it goes in at 3.
    bank.questions.splice(to, 0, moved);
    chosen = to;
    renderAll();
    edited();
  };
  $("upButton").addEventListener("click", () => move(-1));
  $("downButton").addEventListener("click", () => move(1));
  $("pictureButton").addEventListener("click", () => $("pictureFile").click());
  $("pictureFile").addEventListener("change", async e => {
    const file = e.target.files[0];
    // Clearing the input lets the same file be picked again, which would otherwise raise no change
    // event. The file itself is already held.
    e.target.value = "";
    // chosen is read now, so choosing another question during the upload does not send the picture
    // there.
    if (file) await uploadPicture(file, chosen);
  });
  $("removePicture").addEventListener("click", () => { q().image = null; renderForm(); edited(); });
  $("saveButton").addEventListener("click", save);
  $("downloadButton").addEventListener("click", downloadCopy);
  $("importButton").addEventListener("click", () => $("importFile").click());
  $("importFile").addEventListener("change", async e => {
    const file = e.target.files[0];
    e.target.value = "";
    if (file) await importFile(file);
  });
  $("revealToggle").addEventListener("change", renderPreview);
  addEventListener("keydown", e => {
    // Keeps the browser's own save dialog away.
    if ((e.ctrlKey || e.metaKey) && e.key === "s") { e.preventDefault(); save(); }
  });
  addEventListener("beforeunload", e => { if (unsaved) e.preventDefault(); });
}

async function uploadPicture(file, at) {
  say(t("Sending {0}…", file.name));
  const { status, data } = await api("POST", "/api/picture?name=" + encodeURIComponent(file.name), file, "application/octet-stream");
  if (status !== 200) { say(data?.problem || t("The picture was not taken ({0}).", status), "bad"); return; }
  // The question stores the name the server answered with, which may differ from the file's own.
  bank.questions[at].image = data.image;
  say(t("{0} kept as {1}.", file.name, data.image));
  renderForm();
  edited();
}

// ---- checking and saving

/** The bank as our JSON, written by the page: for a copy to take away when the editor cannot save it. */
function downloadCopy() {
  const questions = bank.questions.map(q => {
    // Texts are trimmed and values at their default are left out: a question with 1 point and no
    // picture has neither key.
    const out = { question: q.question.trim(), answers: written(q).map(a => a.trim()), right: q.right };
    if (q.image) out.image = q.image;
    if (q.seconds != null) out.seconds = q.seconds;
    if (q.points && q.points !== 1) out.points = q.points;
    if ((q.explain || "").trim()) out.explain = q.explain.trim();
    return out;
  });
  const copy = new Blob([JSON.stringify({ title: bank.title.trim() || "Quiz", questions }, null, 2) + "\n"], { type: "application/json" });
  const link = document.createElement("a");
  link.href = URL.createObjectURL(copy);
  // "capitals.json" becomes "capitals-unsaved.json"; without a file name it is
  // "questions-unsaved.json".
  link.download = (fileName.replace(/\.json$/i, "") || "questions") + "-unsaved.json";
  link.click();
  // The address is released a little later, so that the download has time to start from it.
  setTimeout(() => URL.revokeObjectURL(link.href), 1000);
}

/**
 * Unlike downloadCopy(), this sends the texts untrimmed and all four answers, blanks included,
 * leaving the judgement to the server.
 */
function sent() {
  return {
    title: bank.title,
    questions: bank.questions.map(q => ({
      question: q.question, answers: q.answers, right: q.right, image: q.image || null,
      seconds: q.seconds ?? null, points: q.points || 1, explain: q.explain || null,
    })),
  };
}

async function check() {
  // Answers may arrive out of order. If check 5 was sent while 4 was under way, the answer to 4 is
  // dropped below.
  const number = ++checkSent;
  const { status, data } = await api("POST", "/api/check", sent());
  if (number !== checkSent) return; // a later check is on its way
  checkShown = number;
  if (status !== 200) { say(data?.problem || t("The check failed ({0}).", status), "bad"); return; }
  mistakes = data.mistakes;
  renderList();
  renderMistakes();
  // After opening, nothing is unsaved yet, and the "Opened" message should stay.
  if (!unsaved) return;
  say(mistakes.length ? t(mistakes.length === 1 ? "Not saved yet · {0} mistake to mend (marked in red)." : "Not saved yet · {0} mistakes to mend (marked in red).", mistakes.length) : t("Not saved yet · no mistakes."));
}

async function save() {
  clearTimeout(checkTimer);
  // Makes the answer of a check still under way outdated, so that it cannot overwrite the marks
  // this save brings.
  checkSent++;
  say(t("Saving…"));
  const { status, data } = await api("POST", "/api/save", sent());
  if (status === 200) {
    mistakes = [];
    unsaved = false;
    checkShown = checkSent;
    say(t("Saved {0}: {1}", data.file, data.summary), "saved");
  } else if (status === 422) {
    // A 422 brings the list of mistakes, and unsaved stays set because nothing was written.
    mistakes = data.mistakes;
    checkShown = checkSent;
    const first = mistakes.find(m => m.question > 0);
    // Goes to the first question with a mistake, unless the chosen one has some itself. Question
    // number 4 is position 3.
    if (first && !mistakesAt(chosen + 1).length) chosen = first.question - 1;
    say(t(mistakes.length === 1 ? "Not saved: {0} mistake to mend first (marked in red)." : "Not saved: {0} mistakes to mend first (marked in red).", mistakes.length), "bad");
  } else {
    say(data?.problem || t("Not saved ({0}).", status), "bad");
  }
  renderAll();
}

/**
 * The server reads the file; the bank stays as it is until the dialog's append or replace button
 * calls done().
 */
async function importFile(file) {
  say(t("Reading {0}…", file.name));
  const { status, data } = await api("POST", "/api/import?name=" + encodeURIComponent(file.name), file, "application/octet-stream");
  if (status !== 200) { say(data?.problem || t("{0} was not read ({1}).", file.name, status), "bad"); return; }
  const found = data.bank.questions.map(editable);
  $("importTitle").textContent = t("Import {0}", file.name);
  $("importSummary").textContent = t(found.length === 1 ? "{0} question read" : "{0} questions read", found.length) + (data.skipped.length ? t("; {0} left out:", data.skipped.length) : ".");
  $("importSkipped").replaceChildren(...data.skipped.map(s => { const li = document.createElement("li"); li.textContent = s; return li; }));
  const dialog = $("importDialog");
  const done = how => {
    dialog.close();
    if (how === "cancel") { say(t("{0} not imported.", file.name)); return; }
    if (how === "replace") { bank.questions = found; chosen = 0; }
    else { chosen = bank.questions.length; bank.questions.push(...found); }
    // A title already written is kept in both cases; the imported one is used only where the
    // bank's is blank.
    if (!bank.title.trim() || how === "replace") bank.title = bank.title.trim() || data.bank.title || "";
    renderAll();
    edited();
    // Comes after edited(), whose own status message it replaces.
    say(t("{0} questions taken from {1}. Not saved yet.", found.length, file.name));
  };
  // Assigned rather than added as listeners, so each import replaces the handlers of the one
  // before, which hold that import's questions.
  $("importAppend").onclick = () => done("append");
  $("importReplace").onclick = () => done("replace");
  $("importCancel").onclick = () => done("cancel");
  dialog.oncancel = e => { e.preventDefault(); done("cancel"); }; // Esc
  dialog.showModal();
}

// ---- the preview: the big screen and a pad in a room, as they show the chosen question

function renderPreview() {
  // Undefined when the bank is empty; the pane is then hidden and nothing else is drawn.
  const q = bank.questions[chosen];
  $("previewPane").hidden = !q;
  if (!q) return;
  const reveal = $("revealToggle").checked;
  const answers = written(q);
  const count = bank.questions.length;
  const header = t("Question {0} of {1}", chosen + 1, count);
  const factor = q.points === 2 ? t("  ·  Double points!") : q.points === 3 ? t("  ·  Triple points!") : "";
  const seconds = q.seconds || 20;
  $("sBank").textContent = t(count === 1 ? "{0} · {1} question · 20 s each" : "{0} · {1} questions · 20 s each", bank.title.trim() || "Quiz", count);
  $("sHeader").textContent = header + factor;
  $("sTime").textContent = reveal ? t("time's up") : `${Math.ceil(seconds)} s`;
  $("sFill").style.width = reveal ? "1%" : "100%";
  $("sText").textContent = q.question.trim() || "…";
  $("screen").classList.toggle("withPicture", !!q.image);
  $("sPicture").hidden = !q.image;
  $("pPicture").hidden = !q.image;
  if (q.image) { $("sPicture").src = pictureUrl(q.image); $("pPicture").src = pictureUrl(q.image); }
  const padCards = $("pAnswers").children;
  for (let i = 0; i < 4; i++) {
    const card = $("s" + LETTERS[i]);
    // Two cards show even when fewer answers are written: with only A filled, A and B are visible
    // and C and D hidden.
    const exists = i < Math.max(2, answers.length);
    const right = q.right.includes(LETTERS[i]);
    card.hidden = !exists;
    card.querySelector(".t").textContent = answers[i] || "";
    card.querySelector(".p").textContent = reveal && right ? "✓" : "";
    card.classList.toggle("dim", reveal && !right);
    padCards[i].classList.toggle("gone", !exists);
    padCards[i].classList.toggle("dim", reveal && !right);
    padCards[i].querySelector("span").textContent = answers[i] || "";
  }
  // the game's own words (the quiz's table.json and its languages), as a game where nobody answered would say them
  const letters = q.right.filter(l => LETTERS.indexOf(l) < answers.length);
  // Uses only letters that have a written answer: with answers ["Yes", "No"] and right ["A", "D"],
  // D falls away and this gives "A: Yes".
  const rights = letters.map(l => `${l}: ${answers[LETTERS.indexOf(l)]}`).join(t(" and ")) || "…";
  $("sAnswered").textContent = reveal ? t(letters.length > 1 ? "Nobody got it. The right answers were {0}" : "Nobody got it. The answer was {0}", rights) : t("0 of 8 answered  ·  waiting for Ana, Ben");
  $("sNotes").textContent = reveal ? (q.explain || "").trim() : t("P: pause  ·  S: reveal now  ·  Tab: players  ·  Esc: end the game");
  $("pHeader").textContent = header;
  $("pText").textContent = q.question.trim() || "…";
  $("pBanner").textContent = reveal ? t("Time's up – it was {0}", letters.join(t(" and ")) || "…") : t("Pick your answer");
  // Needs the pane already visible, as a hidden frame measures 0 wide.
  fitPreview();
}

function fitPreview() {
  const frame = $("screenFrame");
  // The screen is drawn 1920 wide and shrunk to its frame: a frame of 960 gives a scale of 0.5.
  $("screen").style.transform = `scale(${frame.clientWidth / 1920})`;
  // The pad takes at most half the frame's width and is never enlarged: a frame of 390 gives 195 /
  // 390 = 0.5, one of 960 is held at 1.
  const scale = Math.min(1, (frame.clientWidth * 0.5) / 390);
  $("pad").style.transform = `scale(${scale})`;
  // A transform does not change the space an element takes in the layout, so the frame's height is
  // set to match: 350px at a scale of 0.5.
  $("padFrame").style.height = `${700 * scale}px`;
}

/**
 * For changes that come from outside the fields, such as another choice, an import or a save.
 */
function renderAll() {
  $("bankTitle").value = bank.title;
  renderList();
  renderForm();
  renderPreview();
}

/**
 * The order matters: the words are translated first so that even an early stop speaks the right
 * language, and the handlers are bound only once a bank has been read.
 */
async function open() {
  translatePage();
  if (!token) {
    say(t("This page needs its key: open the address `tamsel quiz-editor` printed, with the part after #."), "bad");
    return;
  }
  const { status, data } = await api("GET", "/api/bank");
  if (status !== 200) {
    say(status === 403 ? t("The key in this address is not this run's: open the address `tamsel quiz-editor` printed last.") : (data?.problem || t("The bank could not be read ({0}).", status)), "bad");
    return;
  }
  bank = { title: data.bank.title || "", questions: data.bank.questions.map(editable) };
  // Splits at both kinds of slash, since the server's path may have either.
  fileName = data.file.split(/[\\/]/).pop();
  const path = document.createElement("bdi"); // the file's path reads left to right, cut at its start when long
  path.textContent = data.file;
  $("file").replaceChildren(path);
  $("file").title = t("{0}; pictures go into {1}", data.file, data.pictures);
  document.title = t("{0} · Tamsel quiz editor", bank.title || t("Questions"));
  say(data.exists ? t("Opened {0}: {1} questions.", data.file, bank.questions.length) : t("A new bank: it is written to {0} when you save.", data.file));
  bindForm();
  // Called before drawing on purpose: check() raises checkSent before it first waits, so the list
  // shows no ticks until the server has answered.
  if (bank.questions.length) check();
  renderAll();
  // Fits the preview again whenever its frame changes size, without drawing the question anew.
  new ResizeObserver(fitPreview).observe($("screenFrame"));
}

open();
