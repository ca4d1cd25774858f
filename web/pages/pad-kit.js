// The pad kit: one module for a pad page of a game's own. A page imports it, connects, binds its
// elements to controls and receivers under the names the game reads, and joins:
//
//   import { connect } from "./pad-kit.js";
//   const pad = connect();
//   pad.button(document.getElementById("fire"), "Fire");
//   pad.receiver("Int", "Score", (score) => { ... });
//   pad.join();
//
// It loads the link (link.js) and the stock controls (pad.js) beside it, so a page needs one
// module script and nothing inline: it works under the pages' Content-Security-Policy
// (default-src 'self'). docs/writing-a-pad.md says what each call sends.

const load = (src) => new Promise((resolve, reject) => {
  if (document.querySelector(`script[src="${src}"]`)?.dataset.loaded) { resolve(); return; }
  const script = document.createElement("script");
  script.src = src;
  script.onload = () => { script.dataset.loaded = "1"; resolve(); };
  script.onerror = () => reject(new Error(`${src} could not be loaded`));
  document.head.append(script);
});
// in order: the controls use the link; both are classic scripts whose globals this module reads
await load("link.js");
await load("pad.js");

const RECEIVER_KINDS = { Int: "Backchannel_Int", Float: "Backchannel_Float", Double: "Backchannel_Double", Bool: "Backchannel_Bool", String: "Backchannel_String" };
const VALUE_KINDS = { Int: "Data_Int", Float: "Data_Float", Bool: "Data_Bool", String: "Data_String" };

/** The control a pad sends its player's name by, which the game reads as the session's name. */
export const NAME_CONTROL = "Name";

/** A pad on the page's game: controls, receivers and labels, registered in the order the page calls them, before join(). */
class Pad {
  constructor(options) {
    /** The link underneath (TamselLink.Link of link.js), for what the kit does not say. */
    this.link = new TamselLink.Link(options);
  }

  /** A button held while a finger is on it; a tap quicker than a frame still counts once. */
  button(el, name) { return TamselPad.button(this.link, el, name); }
  /** A button each tap turns on or off. */
  switch(el, name) { return TamselPad.switchButton(this.link, el, name); }
  /** A stick: -1 to 1 on both axes, up positive; back to the centre when let go. Needs a .knob inside. */
  stick(el, name) { return TamselPad.stick(this.link, el, name); }
  /** A d-pad: left, up, right, down. Needs .left .up .right .down inside. */
  dpad(el, name) { return TamselPad.dpad(this.link, el, name); }
  /** A slider: -1 to 1 along it (up, with vertical), 0 when let go unless it stays. Needs a .nub inside. */
  slider(el, name, { vertical = false } = {}) { return TamselPad.slider(this.link, el, name, vertical); }
  /** A touchpad: where the first finger is, 0 to 1 from the lower-left corner. */
  touchpad(el, name) { return TamselPad.touchpad(this.link, el, name); }
  /** A pinch-zoom pad: fingers, mode and zoom. */
  pinchZoom(el, name, onChange) { return TamselPad.pinchZoom(this.link, el, name, onChange); }
  /** The phone's tilt as an accelerometer (and a gyroscope, if named); an on-screen tilt pad where the browser gives no sensors. */
  tilt(el, options) { return TamselPad.tilt(this.link, el, options); }

  /** A value the page sets and the game reads every frame: kind "Int", "Float", "Bool" or "String". */
  value(kind, name, initial) { return TamselPad.value(this.link, VALUE_KINDS[kind] || kind, name, initial); }

  /** The player's name, as the game's session shows it (sent as NAME_CONTROL); set it again at any time. */
  name(text) {
    if (!this.nameValue) this.nameValue = this.value("String", NAME_CONTROL, "");
    this.nameValue.set(TamselLink.clean(text));
  }

  /** A value the game sends: kind "Int", "Float", "Double", "Bool" or "String"; onChange(value) when it changes. Returns value(). */
  receiver(kind, name, onChange) {
    this.link.receiver(RECEIVER_KINDS[kind] || kind, name, onChange);
    return () => this.link.value(name);
  }

  /** Shows the label the game sets for control `name` on an element (its text, its .caption, or its data-label). */
  label(el, name) { TamselPad.showLabel(this.link, el, name); }
  /** Calls show(text) with the game's label for control `name` whenever it changes (undefined: none). */
  onLabel(name, show) { TamselPad.onLabel(this.link, name, show); }

  /** The header's "connected" / "looking for the game…" and the footer's pad name, kept up to date. */
  status({ subheader, footer, looking } = {}) { TamselPad.status(this.link, { subheader, footer, looking }); }

  /** Looks for the game and joins it. */
  join() { this.link.join(); }
  /** Tells the game it leaves. */
  leave() { this.link.leave(); }
  /** Whether the pad plays (the game answered its controls). */
  get streaming() { return this.link.streaming; }
  /** state(name) whenever the link's state changes: "NotConnected", "Broadcasting", "ServerFound", "SendingInventory", "SendingControllerData". */
  onState(state) { this.link.onState = state; }
  /** refused(words) when the game's front cannot take the pad, in words for the player. */
  onRefused(refused) { this.link.onRefused = refused; }
}

/** A pad on the game that served the page; options.sendsLess for a pad whose controls seldom change. */
export function connect(options = {}) { return new Pad(options); }
