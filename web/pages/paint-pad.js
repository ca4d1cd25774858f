// The painting pad in a browser: a big touchpad and RED, GREEN and BLUE, held to mix; a finger on
// the pad and others on the colours at once. It registers Touchpad1, Red, Green and Blue, as the
// desktop phone does.
"use strict";

(() => {
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link();
  const pad = TamselPad.touchpad(link, $("touchpad"), "Touchpad1");
  for (const [id, name] of [["red", "Red"], ["green", "Green"], ["blue", "Blue"]]) TamselPad.button(link, $(id), name);
  TamselPad.status(link, { subheader: $("subheader"), footer: $("footer") });
  window.paintPad = { link, pad };
  link.join();
})();
