// Pong's own pad, made with the pad kit: a tall slider moves the paddle ("Paddle"), the card
// shows this player's own score ("Score") and which side the game gave it (its label for Paddle).
import { connect } from "./pad-kit.js";

const $ = (id) => document.getElementById(id);
const pad = connect();
const paddle = pad.slider($("paddle"), "Paddle", { vertical: true });
pad.receiver("Int", "Score", (score) => { $("score").textContent = String(score); });
pad.onLabel("Paddle", (side) => { $("side").textContent = side || "your paddle"; });
pad.status({ subheader: $("subheader"), footer: $("footer") });
window.pongPad = { pad, paddle };
pad.join();
