"use strict";

const http = require("node:http");
const { io: connectClient } = require("socket.io-client");
const { createRelay } = require("../src/relay");
const { backendVerifier, cachedVerifier } = require("../src/auth");

// A stand-in for the backend's profile call: tokens maps a bearer token to the
// player object the backend would return. `calls` counts profile requests.
async function startFakeBackend(tokens, { reply } = {}) {
  const backend = { calls: 0, server: null, url: "" };
  backend.server = http.createServer((req, res) => {
    backend.calls++;
    if (reply) return reply(req, res);
    const auth = req.headers.authorization ?? "";
    const player = req.url === "/api/v1/players/profile" && auth.startsWith("Bearer ") ? tokens[auth.slice(7)] : undefined;
    res.writeHead(player ? 200 : 401, { "Content-Type": "application/json" });
    res.end(JSON.stringify(player ? { success: true, data: player } : { success: false, error: "Unauthorized" }));
  });
  await new Promise((resolve) => backend.server.listen(0, "127.0.0.1", resolve));
  backend.url = `http://127.0.0.1:${backend.server.address().port}`;
  backend.close = () => new Promise((resolve) => backend.server.close(resolve));
  return backend;
}

// Players p1..pN with tokens "token-1".., ids "player-1".., names "P1"..
function players(n) {
  const tokens = {};
  for (let i = 1; i <= n; i++) tokens[`token-${i}`] = { _id: `player-${i}`, firstName: `P${i}` };
  return tokens;
}

// The real relay in this process against a fake backend, on a free loopback port.
async function startRelay({ tokens = players(12), maxPayloadBytes, backendReply, verify } = {}) {
  const backend = await startFakeBackend(tokens, { reply: backendReply });
  const lines = [];
  const relay = createRelay({
    verify: verify ?? cachedVerifier(backendVerifier({ backendUrl: backend.url, timeoutMs: 2000 })),
    maxPayloadBytes,
    log: (line) => lines.push(line),
  });
  const { port } = await relay.listen(0, "127.0.0.1");
  const clients = [];
  const harness = {
    url: `http://127.0.0.1:${port}`,
    relay,
    backend,
    lines,
    async connect(token, options = {}) {
      const client = await connect(harness.url, token, options);
      clients.push(client);
      return client;
    },
    async close() {
      for (const c of clients) c.socket.disconnect();
      await relay.close();
      await backend.close();
    },
  };
  return harness;
}

// A connected client with an inbox of its "res" events. Rejects with the
// server's refusal when the handshake is refused.
function connect(url, token, { transports = ["websocket"] } = {}) {
  return new Promise((resolve, reject) => {
    const socket = connectClient(url, {
      auth: token === undefined ? {} : { token },
      transports,
      reconnection: false,
      forceNew: true,
      timeout: 5000,
    });
    const client = new Client(socket);
    socket.once("connect", () => resolve(client));
    socket.once("connect_error", (err) => {
      socket.close();
      reject(err);
    });
  });
}

class Client {
  constructor(socket) {
    this.socket = socket;
    this.inbox = [];
    this.waiters = [];
    socket.on("res", (msg) => {
      this.inbox.push(msg);
      this.waiters = this.waiters.filter((w) => !w());
    });
  }

  emit(event, ...args) {
    this.socket.emit(event, ...args);
  }

  // All "res" messages with this ev received so far.
  received(ev) {
    return this.inbox.filter((m) => m.ev === ev);
  }

  // Resolves with the first message (from the oldest not yet consumed by a
  // previous call with the same ev) that matches, waiting if need be.
  next(ev, match = () => true, timeoutMs = 5000) {
    this.cursor ??= {};
    const from = this.cursor[ev] ?? 0;
    return new Promise((resolve, reject) => {
      const check = () => {
        for (let i = from; i < this.inbox.length; i++) {
          const m = this.inbox[i];
          if (m.ev === ev && match(m.data)) {
            this.cursor[ev] = i + 1;
            clearTimeout(timer);
            resolve(m.data);
            return true;
          }
        }
        return false;
      };
      const timer = setTimeout(() => {
        this.waiters = this.waiters.filter((w) => w !== check);
        reject(new Error(`no "${ev}" arrived in ${timeoutMs} ms; inbox: ${JSON.stringify(this.inbox).slice(0, 500)}`));
      }, timeoutMs);
      if (!check()) this.waiters.push(check);
    });
  }

  // Sends a message through the room and waits for its echo: once it is
  // back, the relay has handled everything this client sent before it.
  async roundTrip(room, tag = `sync-${Math.random()}`) {
    this.emit("sendToRoom", { room, ev: "sync", data: { tag } });
    return this.next("sync", (d) => d && d.tag === tag);
  }
}

// "join" as the client sends it.
function joinPayload(lobbyId, maxp, extra = {}) {
  return { userId: "whoever", name: "Someone", balance: "100", lobbyId, maxp, avtar: 2, waitTime: 30, ...extra };
}

module.exports = { startRelay, startFakeBackend, players, connect, joinPayload };
