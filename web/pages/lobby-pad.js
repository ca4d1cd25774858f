// The lobby's pad in a browser: a stick under the left thumb, ASSIGN, UNASSIGN and START under the
// right, and what the lobby says back: this phone's number and what to do next. It registers
// Joystick1, Button1, Button2, Button3, then the lobby's receivers, as the desktop phone does, and
// the rate the lobby asks between moves.
"use strict";

(() => {
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link({ sendsLess: true }); // a badge steered now and then: between moves a few datagrams a second do
  const stick = TamselPad.stick(link, $("stick"), "Joystick1");
  TamselPad.button(link, $("assign"), "Button1");
  TamselPad.button(link, $("unassign"), "Button2");
  TamselPad.button(link, $("start"), "Button3");
  for (const name of ["LobbyGuideX", "LobbyGuideY"]) link.receiver("Backchannel_Float", name);
  for (const name of ["LobbyLocked", "LobbyAllReady"]) link.receiver("Backchannel_Bool", name);
  link.receiver("Backchannel_Int", "LobbyNumber");
  link.receiver("Backchannel_String", "LobbyScene");
  TamselPad.status(link, { subheader: $("subheader"), footer: $("footer"), looking: "looking for the lobby…" });

  // what the desktop lobby pad says, from the same values
  setInterval(() => {
    const number = link.value("LobbyNumber"), locked = link.value("LobbyLocked"), allReady = link.value("LobbyAllReady");
    const connected = link.streaming;
    $("number").textContent = connected && number > 0 ? "P" + number : "";
    $("status").textContent = !connected ? "looking for the lobby…"
      : link.value("LobbyScene") === "menu" ? "Stick: choose in the menu · ASSIGN: pick · UNASSIGN: back"
      : number === 0 ? "the lobby is full or starting"
      : locked && allReady ? "Everyone is in: press START"
      : locked ? "Locked in · waiting for the others"
      : "Steer your badge to a free corner, then ASSIGN";
  }, 100);
  window.lobbyPad = { link, stick };
  link.join();
})();
