// Every control on one pad, in a browser: d-pad, stick, slider, touchpad, pinch-zoom pad, the LIGHTS
// switch, JUMP, and the phone's tilt. It registers DPad1, Joystick1, Slider1, Touchpad1,
// PinchZoom1, Button1, Button2, Accelerometer and Gyro, as the desktop phone does.
"use strict";

(() => {
  const $ = (id) => document.getElementById(id);
  const link = new TamselLink.Link();
  const dpad = TamselPad.dpad(link, $("dpad"), "DPad1");
  const stick = TamselPad.stick(link, $("stick"), "Joystick1");
  const slider = TamselPad.slider(link, $("slider"), "Slider1");
  const touchpad = TamselPad.touchpad(link, $("touchpad"), "Touchpad1");
  const pinch = TamselPad.pinchZoom(link, $("pinch"), "PinchZoom1", ({ mode, zoom }) => {
    $("pinchStatus").textContent = `${mode === 0 ? "no touch" : mode === 1 ? "1 finger" : mode + " fingers"} · zoom ${zoom.toFixed(2)}x`;
  });
  const lights = TamselPad.switchButton(link, $("lights"), "Button1");
  TamselPad.button(link, $("jump"), "Button2");
  const tilt = TamselPad.tilt(link, $("tilt"), {
    accelerometer: "Accelerometer", gyro: "Gyro",
    onChange: ([pitch, roll]) => { $("sensors").textContent = "accelerometer " + TamselPad.gravity(pitch, roll).map((v) => v.toFixed(2)).join(" "); },
  });
  TamselPad.status(link, { subheader: $("subheader"), footer: $("footer") });
  window.controlsPad = { link, dpad, stick, slider, touchpad, pinch, lights, tilt };
  link.join();
})();
