// The phone's end of the link, for pads in a browser. It speaks the texts a phone speaks over UDP,
// one per WebSocket message, with the session key the game gives this tab where the texts carry
// a phone's address: broadcast, inventory, a controller-data datagram every frame, disconnect;
// and it takes the game's answers, backchannel values and heartbeats.
"use strict";

const TamselLink = (() => {
  const SEPARATORS = /[:#\r\n]/g;               // what frames the texts; never inside a value
  const RATE_CHANNEL = "LinkRate";               // datagrams a second the game asks for while nothing changes
  // The link's timings, as the game's own scenes run it (link-timings.json, beside the pages): a
  // pad does nothing before they are here (the page is served with them, so that is a moment).
  let T = null;
  const timings = fetch("link-timings.json").then((r) => (r.ok ? r.json() : Promise.reject(new Error("link-timings.json: " + r.status))))
    .then((t) => { T = t; return t; });
  const ms = (seconds) => seconds * 1000;

  // Moving between edges: the page's own timings (no other end reads them, so they are not in the table)
  const EDGE_OPEN_SECONDS = 4;      // a socket with no session by then is given up: a machine that is gone never refuses
  const EDGE_SILENT_SECONDS = 3;    // nothing from the game for this long while the pad streams (it beats twice a second): the edge is given up
  const ROUND_BACKOFF_MS = 300;     // once a whole round of sockets failed, each next try waits this much more, at most 5 times
  const ownSocket = () => (location.protocol === "https:" ? "wss://" : "ws://") + location.host + "/link";
  const normal = (url) => { try { return new URL(url).href; } catch { return ""; } };

  // The front's own words (front-texts.json, one table per language): a refusal comes as a kind
  // and its details ("unknown-room:KQRPX"), said in the page's language. What an older front sends
  // (words already), or a kind this page does not know, is shown as it came.
  let frontTable = {};
  const frontTexts = fetch("front-texts.json").then((r) => (r.ok ? r.json() : {})).catch(() => ({}))
    .then((t) => { frontTable = t || {}; });
  let servedLanguage = "";
  fetch("language.json").then((r) => (r.ok ? r.json() : null)).then((l) => { servedLanguage = (l && l.language) || ""; }).catch(() => {});
  /** The language the page's own texts speak once they say one (the quiz's: a game's own), else the one the page's server speaks. */
  let ownLanguage = () => "";
  const pageLanguage = () => ownLanguage() || servedLanguage || document.documentElement.lang || "en";
  function frontWords(text) {
    const [kind, ...details] = String(text).split(":");
    if (!/^[a-z]+(-[a-z]+)*$/.test(kind)) return String(text);
    const pattern = frontTable[pageLanguage()]?.[kind] ?? frontTable.en?.[kind];
    if (typeof pattern !== "string") return details.length ? details.join(":") : String(text);
    return pattern.replace(/\{(\d+)\}/g, (_, i) => details[Number(i)] ?? "");
  }

  /** Whether packet p is newer than the last one applied: a later number, or one just past the wrap. */
  function isNewPacket(last, p) {
    if (last < 0) return true;
    if (last > T.packetRolloverHigh && p < T.packetRolloverLow) return true;
    if (last < T.packetRolloverLow && p > T.packetRolloverHigh) return false;
    return p > last;
  }

  class Link {
    /** sendsLess: a pad whose state seldom changes (the quiz) sends it when it changes, and otherwise at the rate the game asks on LinkRate. */
    constructor(options = {}) {
      this.controls = [];          // { kind, name, payload() } in registration order
      this.receivers = new Map();  // name -> { kind, value, packet, onChange }
      this.state = "NotConnected"; // NotConnected, Broadcasting, ServerFound, SendingInventory, SendingControllerData
      this.key = "";
      this.serverKeys = new Map();
      this.packet = 0;
      this.sent = 0;               // controller-data datagrams since the page opened
      this.lastHeartbeat = 0;
      this.broadcastEvery = 0;
      this.onState = () => {};
      this.socket = null;
      this.wanted = false;         // the player asked to join
      this.retry = 0;
      // at an edge, the sockets of every edge, tried in turn when the one in use goes
      this.edgeSockets = [];
      this.socketUrl = "";
      this.atEdge = false;           // the page came from an edge (it serves the list of edges), so it needs a room's code
      this.onEdge = () => {};
      this.onRefused = () => {};     // the front cannot serve this page (a room no game holds), in words for the player
      fetch("edges.json").then((r) => (r.ok ? r.json() : null)).then((list) => {
        if (!Array.isArray(list)) return;
        this.atEdge = true;
        this.edgeSockets = list.filter((u) => typeof u === "string" && /^wss?:\/\//.test(u));
        this.onEdge();
      }).catch(() => {});
      this.lastBody = null;
      this.lastSentAt = 0;
      if (options.sendsLess) this.receiver("Backchannel_Int", RATE_CHANNEL);
      setInterval(() => this.tick(), 1000 / 60);
    }

    control(kind, name, payload) { this.controls.push({ kind, name, payload }); }

    receiver(kind, name, onChange) { this.receivers.set(name, { kind, value: kind === "Backchannel_String" ? "" : 0, packet: -1, onChange: onChange || (() => {}) }); }

    value(name) { return this.receivers.get(name)?.value; }

    get streaming() { return this.state === "SendingControllerData"; }

    get gameSilent() { return this.streaming && this.lastHeartbeat > 0 && performance.now() - this.lastHeartbeat > ms(T.padSilentAfterSeconds); }

    /** Joins: opens the socket if need be and looks for the game. */
    join() {
      this.wanted = true;
      if (!T) { timings.then(() => { if (this.wanted) this.join(); }, () => this.onRefused("The game's link timings could not be read; reload the page")); return; }
      if (!this.socket || this.socket.readyState > 1) this.open();
      else if (this.key) this.lookForGame();
    }

    /** Leaves: the game is told, and the pad stops streaming. */
    leave() {
      if (this.streaming) this.send("Client_Disconnect:" + this.key);
      this.wanted = false;
      this.setState("NotConnected");
    }

    /**
     * The sockets tried in turn: every edge's (edges.json) but the page's own origin's, then its
     * own origin's, last. A page opens its own origin first (the public name spreads the pads);
     * when that goes, the others come first, never the one that just failed.
     */
    rotation() {
      const own = normal(ownSocket());
      const secure = location.protocol === "https:"; // a browser opens no ws: socket from an https page
      const list = [];
      for (const u of this.edgeSockets) {
        const n = normal(u);
        if (n && n !== own && !list.includes(n) && !(secure && n.startsWith("ws:"))) list.push(n);
      }
      list.push(own);
      return list;
    }

    open() {
      const tabKey = sessionStorage.getItem("tamsel-key");
      const keptKey = tabKey || localStorage.getItem("tamsel-key");
      // at an edge the page's address names its room ("?room=CODE"), and its socket says it again
      const room = new URLSearchParams(location.search).get("room");
      const parts = [];
      if (keptKey) parts.push("key=" + encodeURIComponent(keptKey) + (tabKey ? "&tab=1" : ""));
      if (room) parts.push("room=" + encodeURIComponent(room));
      const query = parts.length ? "?" + parts.join("&") : "";
      this.socketUrl = this.socketUrl || normal(ownSocket());
      let socket;
      try { socket = new WebSocket(this.socketUrl + query); } catch { this.moveOn(null, false); return; }
      this.socket = socket;
      const started = performance.now();
      let heard = started, working = false; // working: the edge gave it a session
      socket.onmessage = (e) => {
        heard = performance.now();
        if (typeof e.data !== "string") return;
        if (e.data.startsWith("Web_Session:")) working = true;
        this.received(e.data);
      };
      // an edge that is there but does not answer never closes the socket: it is given up
      const watch = setInterval(() => {
        if (this.socket !== socket) { clearInterval(watch); return; }
        const now = performance.now();
        if (!working && now - started > ms(EDGE_OPEN_SECONDS)) this.moveOn(socket, false);
        else if (working && this.streaming && now - heard > ms(EDGE_SILENT_SECONDS)) this.moveOn(socket, true);
      }, 250);
      socket.onclose = () => {
        clearInterval(watch);
        if (this.socket !== socket) return;
        // a socket that worked goes on to the next at once: its edge died, or drains (it closes its
        // sockets with 4001, "go to another edge"), or the phone's network dropped it; the session
        // waits for this tab to come back
        this.moveOn(socket, working);
      };
    }

    /** The socket in use went (closed, refused or given up): the next in the rotation, at once until a whole round failed. */
    moveOn(socket, worked) {
      this.socket = null;
      if (socket) { socket.onclose = null; socket.onmessage = null; socket.close(); }
      if (!this.wanted) return;
      const list = this.rotation();
      this.socketUrl = list[(list.indexOf(this.socketUrl) + 1) % list.length]; // not in the list (-1): its first
      this.retry = worked ? 0 : this.retry + 1; // tries that failed since a socket last worked
      const wait = this.retry < list.length ? 0 : ROUND_BACKOFF_MS * Math.min(this.retry - list.length + 1, 5);
      setTimeout(() => { if (this.wanted && !this.socket) this.open(); }, wait);
    }

    send(text) {
      if (this.socket && this.socket.readyState === 1) this.socket.send(text);
    }

    setState(state) {
      if (this.state === state) return;
      this.state = state;
      this.onState(state);
    }

    lookForGame() {
      this.setState("Broadcasting");
      this.lastBroadcast = 0;
      this.broadcastEvery = ms(T.padFirstBroadcastAgainSeconds);
    }

    /** The packet numbers of the game before: a game found anew numbers its datagrams afresh. */
    forgetPackets() {
      for (const r of this.receivers.values()) r.packet = -1;
    }

    received(text) {
      const colon = text.indexOf(":");
      const kind = colon < 0 ? text : text.slice(0, colon);
      const rest = colon < 0 ? "" : text.slice(colon + 1);
      switch (kind) {
        case "Web_Refused":
          this.wanted = false;
          this.setState("NotConnected");
          frontTexts.then(() => this.onRefused(frontWords(rest)));
          break;
        case "Web_Later":                          // the front cannot serve it now (full, going, its game service away): it asks again
          frontTexts.then(() => this.onRefused(frontWords(rest)));
          break;
        case "Web_Session":
          if (rest !== this.key) this.forgetPackets(); // a new session (a restarted game counts from 0 again)
          this.key = rest;
          this.retry = 0;
          sessionStorage.setItem("tamsel-key", rest);
          localStorage.setItem("tamsel-key", rest);
          if (this.wanted) this.lookForGame();
          break;
        case "Broadcast_ServerResponse":
          if (this.state === "Broadcasting") { this.forgetPackets(); this.setState("ServerFound"); this.sendInventory(); }
          else if (this.state === "ServerFound" || this.state === "SendingInventory") this.sendInventoryAgain();
          break;
        case "Inventory_ServerResponse":
          for (const item of rest.split(",")) {
            const [serverKey, name] = item.split("#");
            if (serverKey && name) this.serverKeys.set(name, serverKey);
          }
          this.lastHeartbeat = performance.now();
          this.setState("SendingControllerData");
          break;
        case "Server_BackchannelData":
          this.sendInventoryAgain();
          this.heardValues = true;
          this.backchannel(rest);
          break;
        case "Server_Heartbeat":
          this.sendInventoryAgain();
          this.lastHeartbeat = performance.now();
          break;
      }
    }

    backchannel(rest) {
      const colon = rest.indexOf(":");
      if (colon < 0) return;
      const packet = parseInt(rest.slice(0, colon), 10);
      for (const line of rest.slice(colon + 1).split("\n")) {
        const hash = line.indexOf("#");
        if (hash <= 0) continue;
        const r = this.receivers.get(line.slice(0, hash));
        if (!r) continue;
        if (Number.isFinite(packet) && !isNewPacket(r.packet, packet)) continue; // late or twice
        if (Number.isFinite(packet)) r.packet = packet;
        r.heard = true;
        const payload = line.slice(hash + 1);
        const value = r.kind === "Backchannel_Bool" ? payload === "1"
          : r.kind === "Backchannel_Int" ? parseInt(payload, 10) || 0
          : r.kind === "Backchannel_String" ? payload
          : parseFloat(payload) || 0;
        if (value !== r.value) { r.value = value; r.onChange(value); }
      }
    }

    inventory() {
      let text = "Client_Inventory:" + this.key + ":";
      for (const c of this.controls) text += c.kind + "#" + c.name + ",";
      for (const [name, r] of this.receivers) text += r.kind + "#" + name + ",";
      return text;
    }

    sendInventory() {
      this.setState("SendingInventory");
      this.lastInventory = performance.now();
      this.send(this.inventory());
    }

    /** While the game has not answered the inventory, it goes again, at most twice a second. */
    sendInventoryAgain() {
      if (this.state !== "ServerFound" && this.state !== "SendingInventory") return;
      if (performance.now() - (this.lastInventory || 0) < ms(T.padInventoryAgainSeconds)) return;
      this.sendInventory();
    }

    tick() {
      if (!T) return;
      const now = performance.now();
      if (this.state === "Broadcasting" && now - (this.lastBroadcast || 0) >= this.broadcastEvery) {
        this.lastBroadcast = now;
        this.broadcastEvery = Math.min(this.broadcastEvery * 2, ms(T.padBroadcastEverySeconds));
        this.send("Client_Broadcast:" + this.key);
      }
      if (!this.streaming) return;
      if (this.lastHeartbeat > 0 && now - this.lastHeartbeat > ms(T.padLostAfterSeconds)) { this.lookForGame(); return; }
      let body = "";
      for (const c of this.controls) {
        const payload = String(c.payload()).replace(SEPARATORS, "");
        if (payload.length > 0) body += (this.serverKeys.get(c.name) || this.key + c.name) + "#" + payload + "\n";
      }
      // every datagram still carries every record; one that says nothing new waits for the game's rate
      // until the game says a rate (its first values may carry 0), the untold rate; a game whose
      // values never name the channel (one that knows nothing of it) gets every frame, as before
      const asked = this.receivers.get(RATE_CHANNEL);
      const rate = !asked ? 0 : asked.value > 0 ? asked.value : asked.heard || !this.heardValues ? T.padUntoldRate : 0;
      if (rate > 0 && body === this.lastBody && now - this.lastSentAt < 1000 / rate) return;
      this.lastBody = body;
      this.lastSentAt = now;
      this.send("Client_ControllerData:" + this.packet + ":" + body);
      this.sent++;
      this.packet = this.packet >= T.packetRollover ? 0 : this.packet + 1;
    }
  }

  /** Keeps the screen on while the pad plays, where the browser allows it: asked again when the page is seen again. */
  function keepScreenAwake(link) {
    let lock = null;
    const ask = async () => {
      if (lock || !link.streaming || !navigator.wakeLock || document.visibilityState !== "visible") return;
      try { lock = await navigator.wakeLock.request("screen"); lock.addEventListener("release", () => { lock = null; }); } catch { lock = null; }
    };
    document.addEventListener("visibilitychange", ask);
    setInterval(ask, 1000);
  }

  return { Link, keepScreenAwake, frontWords, frontTexts, clean: (text) => String(text).replace(SEPARATORS, ""), speaks: (language) => { ownLanguage = language; } };
})();
