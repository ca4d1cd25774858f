// The link demo's pad in a browser: a button, a stick, and the game's total of every phone's presses.
// It registers Button1, Joystick1 and Int1, in that order, as the desktop phone does.
"use strict";

(() => {
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link();
  let pressed = false, latched = 0, stick = [0, 0], stickFinger = null;
  const PRESS_DATAGRAMS = 2; // a tap quicker than a frame still goes out, as one press

  const number = (x) => (Math.round(x * 1000) / 1000).toString();
  link.control("Button", "Button1", () => {
    const on = pressed || latched > 0;
    if (latched > 0) latched--;
    return on ? "1" : "0";
  });
  link.control("Joystick", "Joystick1", () => number(stick[0]) + "," + number(stick[1]));
  link.receiver("Backchannel_Int", "Int1", (total) => { $("total").textContent = String(total); });

  const button = $("press");
  const down = (on) => {
    pressed = on;
    button.classList.toggle("down", on);
    if (!on) return;
    latched = PRESS_DATAGRAMS;
    if (navigator.vibrate) navigator.vibrate(40);
  };
  button.addEventListener("pointerdown", (e) => { e.preventDefault(); button.setPointerCapture(e.pointerId); down(true); });
  for (const up of ["pointerup", "pointercancel"]) button.addEventListener(up, () => down(false));

  // the stick: a finger's offset from the centre, up positive, clamped to the ring
  const pad = $("stick"), knob = $("knob");
  const move = (e) => {
    const r = pad.getBoundingClientRect();
    let x = (e.clientX - (r.left + r.width / 2)) / (r.width / 2), y = -(e.clientY - (r.top + r.height / 2)) / (r.height / 2);
    const length = Math.hypot(x, y);
    if (length > 1) { x /= length; y /= length; }
    stick = [x, y];
    knob.style.transform = `translate(calc(-50% + ${x * r.width / 2}px), calc(-50% + ${-y * r.height / 2}px))`;
  };
  pad.addEventListener("pointerdown", (e) => { e.preventDefault(); stickFinger = e.pointerId; pad.setPointerCapture(e.pointerId); move(e); });
  pad.addEventListener("pointermove", (e) => { if (e.pointerId === stickFinger) move(e); });
  for (const up of ["pointerup", "pointercancel"])
    pad.addEventListener(up, (e) => { if (e.pointerId !== stickFinger) return; stickFinger = null; stick = [0, 0]; knob.style.transform = "translate(-50%, -50%)"; });

  setInterval(() => {
    $("subheader").textContent = link.streaming ? (link.gameSilent ? "game not answering…" : "connected") : "looking for the game…";
    $("footer").textContent = `web pad ${link.key ? link.key.slice(0, 5) + "…" : ""}`;
  }, 200);
  window.addEventListener("pagehide", () => link.socket?.close());
  window.linkPad = { link };
  link.join(); // a link phone has nothing to type: it joins at once
})();
