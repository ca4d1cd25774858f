// The link demo's pad in a browser: a button, a stick, and the game's total of every phone's presses.
// It registers Button1, Joystick1 and Int1, in that order, as the desktop phone does.
"use strict";

(() => {
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link();
  const press = TamselPad.button(link, $("press"), "Button1");
  const stick = TamselPad.stick(link, $("stick"), "Joystick1");
  link.receiver("Backchannel_Int", "Int1", (total) => { $("total").textContent = String(total); });
  TamselPad.status(link, { subheader: $("subheader"), footer: $("footer") });
  window.linkPad = { link, press, stick };
  link.join(); // a link phone has nothing to type: it joins at once
})();
