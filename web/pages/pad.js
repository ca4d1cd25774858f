// The controls of a pad in a browser, each bound to an element of the page and registered on the
// link under the name and kind the desktop pad registers, in the order the page calls them. What
// each sends is what the desktop control sends: the same values, ranges and axes.
"use strict";

const TamselPad = (() => {
  const PRESS_DATAGRAMS = 2; // a tap quicker than a frame still goes out, as one press
  const DPAD_THRESHOLD = 0.2; // of the half size, as the desktop d-pad
  const SWITCH_EVERY_MS = 1000; // a switch flips at most once a second
  const TILT_DEGREES = 90; // the tilt pad's edge is a phone tilted this far
  const GRAVITY = 9.81;

  const number = (x) => (Math.round(x * 1000) / 1000).toString();
  const bool = (on) => (on ? "1" : "0");
  const clamp = (x, low, high) => Math.min(high, Math.max(low, x));
  const buzz = (ms) => { if (navigator.vibrate) navigator.vibrate(ms); };

  /** Follows the fingers on an element: each down, move and up with the element's box, until the finger lifts. */
  function fingers(el, { down, move, up }) {
    const on = new Map(); // pointer id -> last event
    const box = () => el.getBoundingClientRect();
    el.addEventListener("pointerdown", (e) => {
      e.preventDefault();
      el.setPointerCapture(e.pointerId);
      on.set(e.pointerId, e);
      (down || move)?.(e, box(), on);
    });
    el.addEventListener("pointermove", (e) => {
      if (!on.has(e.pointerId)) return;
      on.set(e.pointerId, e);
      move?.(e, box(), on);
    });
    for (const kind of ["pointerup", "pointercancel", "lostpointercapture"])
      el.addEventListener(kind, (e) => {
        if (!on.delete(e.pointerId)) return;
        up?.(e, box(), on);
      });
    return on;
  }

  /** Where a finger is on a box, from its centre, as fractions of the half size, up positive. */
  const fromCentre = (e, r) => [(e.clientX - (r.left + r.width / 2)) / (r.width / 2), -(e.clientY - (r.top + r.height / 2)) / (r.height / 2)];

  /** Where a finger is on a box, from its lower-left corner, as fractions of its size. */
  const fromLowerLeft = (e, r) => [(e.clientX - r.left) / r.width, (r.bottom - e.clientY) / r.height];

  // The labels the game sets for the pad's controls come on one text receiver, "Labels", as
  // "control=text" pairs a tab apart; a control the game names no more shows its own text again.
  const LABELS = "Labels";
  const labelled = new WeakMap(); // link -> { shown: Map(control -> text), watchers: Map(control -> [show]) }

  function labelsOf(link) {
    let labels = labelled.get(link);
    if (labels) return labels;
    labels = { shown: new Map(), watchers: new Map() };
    labelled.set(link, labels);
    link.receiver("Backchannel_String", LABELS, (text) => {
      const now = new Map();
      for (const pair of String(text).split("\t")) {
        const at = pair.indexOf("=");
        if (at > 0) now.set(pair.slice(0, at), pair.slice(at + 1));
      }
      for (const name of new Set([...labels.shown.keys(), ...now.keys()]))
        if (labels.shown.get(name) !== now.get(name)) for (const show of labels.watchers.get(name) || []) show(now.get(name));
      labels.shown = now;
    });
    return labels;
  }

  /** Calls show(text) with the game's label for control `name` each time it changes (undefined: the game set none). */
  function onLabel(link, name, show) {
    const labels = labelsOf(link);
    if (!labels.watchers.has(name)) labels.watchers.set(name, []);
    labels.watchers.get(name).push(show);
    if (labels.shown.has(name)) show(labels.shown.get(name));
  }

  /** Shows the game's label for `name` on an element: its caption if it has one, a button's own text, or else its data-label. */
  function showLabel(link, el, name) {
    if (!el) return;
    const target = el.querySelector(".caption") || (el.tagName === "BUTTON" ? el : null);
    const own = target ? target.textContent : null;
    onLabel(link, name, (text) => {
      if (target) target.textContent = text ?? own;
      else if (text) el.dataset.label = text;
      else delete el.dataset.label;
      if (text) el.setAttribute("aria-label", text); else el.removeAttribute("aria-label");
    });
  }

  /** A button held while a finger is on it; a tap shorter than a frame still goes out as one press. */
  function button(link, el, name) {
    showLabel(link, el, name);
    let held = false, latched = 0;
    link.control("Button", name, () => {
      const on = held || latched > 0;
      if (latched > 0) latched--;
      return bool(on);
    });
    fingers(el, {
      down: () => { held = true; latched = PRESS_DATAGRAMS; el.classList.add("down"); buzz(30); },
      up: (e, r, on) => { if (on.size === 0) { held = false; el.classList.remove("down"); } },
    });
    return { get pressed() { return held; } };
  }

  /** A switch: each tap turns it on or off, at most once a second; it reports pressed while on. */
  function switchButton(link, el, name) {
    showLabel(link, el, name);
    let on = false, last = -Infinity;
    link.control("Button", name, () => bool(on));
    fingers(el, {
      down: () => {
        if (performance.now() - last < SWITCH_EVERY_MS) return;
        last = performance.now();
        on = !on;
        el.classList.toggle("on", on);
        el.setAttribute("aria-pressed", String(on));
        buzz(on ? 60 : 30);
      },
    });
    return { get on() { return on; } };
  }

  /** A stick: the finger's offset from the centre, clamped to the ring; back to the centre when it lifts. */
  function stick(link, el, name) {
    showLabel(link, el, name);
    const knob = el.querySelector(".knob");
    let value = [0, 0];
    link.control("Joystick", name, () => number(value[0]) + "," + number(value[1]));
    const show = (r) => { if (knob) knob.style.transform = `translate(calc(-50% + ${value[0] * r.width / 2}px), calc(-50% + ${-value[1] * r.height / 2}px))`; };
    fingers(el, {
      move: (e, r) => {
        let [x, y] = fromCentre(e, r);
        const length = Math.hypot(x, y);
        if (length > 1) { x /= length; y /= length; }
        value = [x, y];
        show(r);
      },
      up: (e, r, on) => { if (on.size === 0) { value = [0, 0]; show(r); } },
    });
    return { get value() { return value; } };
  }

  /** A d-pad: left, up, right and down, each pressed while the finger is past a fifth of the half size that way. */
  function dpad(link, el, name) {
    showLabel(link, el, name);
    let pressed = [false, false, false, false]; // left, up, right, down
    link.control("DPad", name, () => pressed.map(bool).join(","));
    const arrows = ["left", "up", "right", "down"].map((side) => el.querySelector("." + side));
    const show = () => arrows.forEach((a, i) => a?.classList.toggle("lit", pressed[i]));
    fingers(el, {
      move: (e, r) => {
        const [x, y] = fromCentre(e, r);
        pressed = [x < -DPAD_THRESHOLD, y > DPAD_THRESHOLD, x > DPAD_THRESHOLD, y < -DPAD_THRESHOLD];
        show();
      },
      up: (e, r, on) => { if (on.size === 0) { pressed = [false, false, false, false]; show(); } },
    });
    return { get pressed() { return pressed; } };
  }

  /** A slider: the finger's offset from the middle along it, -1 at one end to 1 at the other, 0 when let go. */
  function slider(link, el, name, vertical = false) {
    showLabel(link, el, name);
    const nub = el.querySelector(".nub");
    let value = 0;
    link.control("Slider", name, () => number(value));
    const show = () => { if (nub) nub.style.setProperty("--at", String((value + 1) / 2)); };
    fingers(el, {
      move: (e, r) => { value = clamp(fromCentre(e, r)[vertical ? 1 : 0], -1, 1); show(); },
      up: (e, r, on) => { if (on.size === 0) { value = 0; show(); } },
    });
    show();
    return { get value() { return value; } };
  }

  /** A touchpad: where the first finger is, as fractions from the lower-left corner, and whether one is. */
  function touchpad(link, el, name) {
    showLabel(link, el, name);
    const marker = el.querySelector(".marker");
    let at = null, first = null;
    link.control("Touchpad", name, () => at ? number(at[0]) + "," + number(at[1]) + ",1" : "0,0,0");
    const show = (e, r) => {
      if (!marker) return;
      marker.hidden = !at;
      if (at) marker.style.transform = `translate(${e.clientX - r.left}px, ${e.clientY - r.top}px) translate(-50%, -50%)`;
    };
    fingers(el, {
      down: (e, r) => { if (first === null) first = e.pointerId; if (e.pointerId === first) { at = fromLowerLeft(e, r).map((v) => clamp(v, 0, 1)); show(e, r); } },
      move: (e, r) => { if (e.pointerId === first) { at = fromLowerLeft(e, r).map((v) => clamp(v, 0, 1)); show(e, r); } },
      up: (e, r) => { if (e.pointerId === first) { first = null; at = null; show(e, r); } },
    });
    return { get at() { return at; } };
  }

  /**
   * A pinch-zoom pad: up to two fingers' places (from the lower-left corner), the gesture's mode (the
   * most fingers it has had, up to three, until every finger is off) and a zoom factor that follows
   * the spread of two fingers.
   */
  function pinchZoom(link, el, name, onChange = () => {}) {
    showLabel(link, el, name);
    let mode = 0, zoom = 1, spread = 0, places = [[0, 0], [0, 0]];
    link.control("PinchZoom", name, () => mode === 0 ? "0,0,0,0,0," + number(zoom)
      : mode + "," + places.flat().map(number).join(",") + "," + number(zoom));
    const follow = (e, r, on) => {
      const list = [...on.values()].slice(0, 3);
      mode = list.length === 0 ? 0 : Math.max(mode, Math.min(list.length, 3));
      places = [0, 1].map((i) => list[i] ? fromLowerLeft(list[i], r) : [0, 0]);
      if (list.length === 2 && mode <= 2) {
        const d = Math.hypot(places[0][0] - places[1][0], places[0][1] - places[1][1]);
        if (spread > 0 && d > 0) zoom = Math.max(0.05, zoom + (d - spread));
        spread = d;
      } else spread = 0;
      onChange({ mode, zoom });
    };
    fingers(el, { move: follow, up: (e, r, on) => { if (on.size === 0) { mode = 0; spread = 0; onChange({ mode, zoom }); } else follow(e, r, on); } });
    return { get mode() { return mode; }, get zoom() { return zoom; } };
  }

  /** Gravity in the phone's own axes for a phone pitched (top away) and rolled (clockwise) by these degrees from upright. */
  function gravity(pitch, roll) {
    const p = pitch * Math.PI / 180, r = roll * Math.PI / 180;
    return [Math.cos(p) * Math.sin(r), -Math.cos(p) * Math.cos(r), -Math.sin(p)];
  }

  /** The attitude of that phone as a quaternion, scalar part first. */
  function attitude(pitch, roll) {
    const p = pitch * Math.PI / 360, r = roll * Math.PI / 360;
    return [Math.cos(p) * Math.cos(r), -Math.sin(p) * Math.cos(r), -Math.sin(p) * Math.sin(r), -Math.cos(p) * Math.sin(r)];
  }

  /**
   * The phone's tilt, as an accelerometer (gravity in the phone's axes, in g) and, if named, a gyroscope
   * (its attitude). From the motion sensors where the browser gives them (a page served securely; on
   * some phones after a tap that allows them); otherwise, and while a finger is on it, from an
   * on-screen tilt pad: the finger's offset from its centre tilts the phone that way.
   */
  function tilt(link, el, { accelerometer = "Accelerometer", gyro = null, onChange = () => {} } = {}) {
    const dot = el.querySelector(".dot"), caption = el.querySelector(".caption");
    let pitch = 0, roll = 0, sensed = null, touched = false;
    const now = () => (touched || !sensed ? [pitch, roll] : sensed);
    if (accelerometer) link.control("Accelerometer", accelerometer, () => gravity(...now()).map(number).join(","));
    if (gyro) link.control("Gyro", gyro, () => attitude(...now()).map(number).join(","));
    const show = () => {
      const [p, r] = now();
      if (dot) dot.style.transform = `translate(calc(-50% + ${r / TILT_DEGREES * 37}cqw), calc(-50% + ${-p / TILT_DEGREES * 37}cqh))`; // the edge is 90°; the dot stays inside
      if (caption) caption.textContent = sensed && !touched ? "tilt the phone" : "drag to tilt";
      onChange(now());
    };
    fingers(el, {
      move: (e, r) => {
        touched = true;
        const [x, y] = fromCentre(e, r).map((v) => clamp(v, -1, 1));
        [pitch, roll] = [y * TILT_DEGREES, x * TILT_DEGREES];
        show();
      },
      up: (e, r, on) => { if (on.size === 0) { touched = false; pitch = roll = 0; show(); } },
    });
    const listen = () => window.addEventListener("devicemotion", (e) => {
      const g = e.accelerationIncludingGravity;
      if (!g || g.x == null) return;
      // the browser reads the push that holds the phone up; the phone's own axes read gravity itself
      const [x, y, z] = [-g.x / GRAVITY, -g.y / GRAVITY, -g.z / GRAVITY];
      sensed = [Math.asin(clamp(-z, -1, 1)) * 180 / Math.PI, Math.atan2(x, -y) * 180 / Math.PI];
      show();
    });
    if (typeof DeviceMotionEvent !== "undefined" && typeof DeviceMotionEvent.requestPermission === "function") {
      // where the browser asks first, the first tap anywhere asks
      document.addEventListener("pointerdown", () => DeviceMotionEvent.requestPermission().then((s) => { if (s === "granted") listen(); }).catch(() => {}), { once: true });
    } else listen();
    show();
    return { get tilt() { return now(); }, get sensing() { return sensed !== null; } };
  }

  /** A value the page sets and the game reads, sent every frame (Data_Float, Data_Int, Data_Bool, Data_String). */
  function value(link, kind, name, initial) {
    let current = initial;
    link.control(kind, name, () => kind === "Data_Bool" ? bool(current) : kind === "Data_Float" ? number(current) : String(current));
    return { set(v) { current = v; }, get() { return current; } };
  }

  /**
   * The pad's header: "connected", "game not answering…" or "looking for the game…", and in its footer
   * "web pad" and the first characters of its key, where the desktop pad shows its own address. The
   * screen is kept awake while the pad streams, where the browser allows it.
   */
  function status(link, { subheader, footer, looking = "looking for the game…" }) {
    TamselLink.keepScreenAwake(link);
    setInterval(() => {
      subheader.textContent = link.streaming ? (link.gameSilent ? "game not answering…" : "connected") : looking;
      footer.textContent = `web pad ${link.key ? link.key.slice(0, 5) + "…" : ""}`;
    }, 200);
    window.addEventListener("pagehide", () => link.socket?.close());
  }

  return { button, switchButton, stick, dpad, slider, touchpad, pinchZoom, tilt, value, status, gravity, attitude, onLabel, showLabel };
})();
