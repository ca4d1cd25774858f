// The animals players pick at join (avatars.json, drawn for the quiz), as SVG: the same shapes the
// big screen and the desktop pad paint, in a 100 x 100 box inside a round badge.
"use strict";

const QuizAvatars = (() => {
  const NS = "http://www.w3.org/2000/svg";
  const loaded = fetch("avatars.json").then((r) => (r.ok ? r.json() : Promise.reject(new Error("avatars.json: " + r.status)))).then((f) => f.animals);
  let animals = [];
  loaded.then((a) => { animals = a; }, () => {});

  function element(name, attributes) {
    const e = document.createElementNS(NS, name);
    for (const [k, v] of Object.entries(attributes)) e.setAttribute(k, v);
    return e;
  }

  /** The animal (from 1) as an SVG element; null while the file is not here or for none. */
  function svg(n) {
    const a = animals[n - 1];
    if (!a) return null;
    const id = "badge" + n + "-" + Math.random().toString(36).slice(2, 8);
    const root = element("svg", { viewBox: "0 0 100 100", role: "img", "aria-label": a.name });
    const clip = root.appendChild(element("clipPath", { id }));
    clip.appendChild(element("circle", { cx: 50, cy: 50, r: 50 }));
    const g = root.appendChild(element("g", { "clip-path": `url(#${id})` }));
    g.appendChild(element("circle", { cx: 50, cy: 50, r: 50, fill: a.background }));
    for (const [kind, fill, ...v] of a.shapes) {
      if (kind === "c") g.appendChild(element("circle", { cx: v[0], cy: v[1], r: v[2], fill }));
      else if (kind === "e") g.appendChild(element("ellipse", { cx: v[0], cy: v[1], rx: v[2], ry: v[3], fill }));
      else if (kind === "r") g.appendChild(element("rect", { x: v[0], y: v[1], width: v[2], height: v[3], fill }));
      else if (kind === "t") g.appendChild(element("polygon", { points: `${v[0]},${v[1]} ${v[2]},${v[3]} ${v[4]},${v[5]}`, fill }));
    }
    return root;
  }

  return { loaded, svg, get count() { return animals.length; } };
})();
