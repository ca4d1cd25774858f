// The ball's pad in a browser: BRAKE, GAS and PAINT held, the phone's tilt (its motion sensors, or
// the tilt pad), and the speedometer the game feeds. It registers Brake, Gas, Paint, Accelerometer,
// XSpeed, ZSpeed and the Speed receiver, as the desktop phone does; the two speeds are the automatic
// driver's, which a browser pad has not, so they stay 0.
"use strict";

(() => {
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link();
  TamselPad.button(link, $("brake"), "Brake");
  TamselPad.button(link, $("gas"), "Gas");
  TamselPad.button(link, $("paint"), "Paint");
  const tilt = TamselPad.tilt(link, $("tilt"), { accelerometer: "Accelerometer" });
  TamselPad.value(link, "Data_Float", "XSpeed", 0);
  TamselPad.value(link, "Data_Float", "ZSpeed", 0);
  link.receiver("Backchannel_Float", "Speed", (speed) => {
    // the needle turns 20 degrees clockwise per unit of speed, from 10 degrees at rest
    $("needle").style.transform = `rotate(${Math.min(20 * speed - 10, 250)}deg)`;
    $("speed").textContent = speed.toFixed(1) + " m/s";
  });
  TamselPad.status(link, { subheader: $("subheader"), footer: $("footer") });
  window.ballPad = { link, tilt };
  link.join();
})();
