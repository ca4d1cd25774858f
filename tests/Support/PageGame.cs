namespace Tamsel.Tests.Support;

/// <summary>A game in a test's page, for a pad page opened with no game behind it.</summary>
public static class PageGame
{
    /// <summary>
    /// The game's end of the socket, in the page: it gives the pad a key, answers its broadcast and
    /// inventory, sends the case's values and a heartbeat, and counts each button's rising edges in
    /// the controller data it gets.
    /// </summary>
    public const string SCRIPT = """
        (first) => {
          const presses = {}, was = {};
          let packet = 0, channels = first;
          const value = (v) => typeof v === "boolean" ? (v ? "1" : "0") : String(v);
          window.quizGame = { presses, texts: 0, passes: 0, step: (next) => { channels = next; } };
          window.WebSocket = class {
            constructor() {
              this.readyState = 0;
              setTimeout(() => { this.readyState = 1; this.say("Web_Session:Wrulestest23"); }, 10);
            }
            say(text) { setTimeout(() => this.onmessage?.({ data: text }), 1); }
            send(text) {
              if (text.startsWith("Client_Broadcast:")) this.say("Broadcast_ServerResponse:127.0.0.1");
              else if (text.startsWith("Client_Inventory:")) {
                this.say("Inventory_ServerResponse:");
                const tell = () => {
                  if (this.readyState !== 1) return;
                  this.say("Server_BackchannelData:" + (++packet) + ":" + Object.entries(channels).filter(([, v]) => value(v) !== "").map(([n, v]) => n + "#" + value(v)).join("\n") + "\n"); // an empty text sends no line
                  this.say("Server_Heartbeat:" + packet);
                  window.quizGame.passes++;
                };
                tell();
                this.timer = setInterval(tell, 100);
              } else if (text.startsWith("Client_ControllerData:")) {
                window.quizGame.texts++;
                // "Client_ControllerData:PACKET:" and then a line a record, the first on the same line
                for (const line of text.replace(/^Client_ControllerData:\d+:/, "").split("\n")) {
                  const m = /^Wrulestest23(Button\d)#(\d)$/.exec(line);
                  if (!m) continue;
                  const on = m[2] === "1";
                  if (on && !was[m[1]]) presses[m[1]] = (presses[m[1]] || 0) + 1;
                  was[m[1]] = on;
                }
              }
            }
            close() { this.readyState = 3; clearInterval(this.timer); }
          };
        }
        """;
}
