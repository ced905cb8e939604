"use strict";

const http = require("node:http");
const { io: connectClient } = require("socket.io-client");
const { createRelay } = require("../src/relay");
const { backendVerifier, cachedVerifier } = require("../src/auth");
const { internalApi } = require("../src/internal");

// A stand-in for the backend: its profile call (tokens maps a bearer token to
// the player object the backend would return; `calls` counts profile
// requests) and its internal API, played by a minimal referee that applies
// frames by seq as the real one does and draws rolls with `roll`.
//   refereed(startBody)            -> whether the room is refereed (default: table ids starting "paid")
//   serverBots                     -> a refereed room's start says the server plays its bots
//   roll(room, rollRequest)        -> { DiceNo } or { error } (default: DiceNo 4)
//   deal(room, applied)            -> a number dealt ahead ({ Roller, DiceNo, Kind }) for the frames answers, or null
//   due(room, applied, r)          -> when the server's own next frame is due ({ seq, at }), for its answers, or null
//   clock(room, body, r)           -> the server's own frames its clock call answers ([{ from, ev, data }])
//   batchReply(body, backend)      -> an answer to a post of several rooms' frames instead, as internalReply
//   internalReply(path, body, backend) -> { status, body } to answer instead, { reset: true } to
//                                     cut the connection, or undefined
//                                     (backend.referee(path, body) applies it as usual)
async function startFakeBackend(tokens, { reply, refereed, serverBots, roll, deal, due, clock, internalReply, batchReply, serviceKey = SERVICE_KEY } = {}) {
  const backend = {
    calls: 0,
    server: null,
    url: "",
    internal: [], // { path, key, body } of every internal call, in arrival order
    rooms: new Map(), // room -> { start, applied, frames: [...] }
    revocations: [], // hashes of revoked tokens, the feed's cursor their count
    feedCalls: 0,
    batches: [], // { key, body } of every post of several rooms' frames
  };
  // Ends a token, as a new sign-in on its device does: refused from now on, and in the feed.
  backend.revoke = (token) => {
    delete tokens[token];
    backend.revocations.push(require("node:crypto").createHash("sha256").update(token, "utf8").digest("base64url"));
  };
  backend.server = http.createServer(async (req, res) => {
    // The revocation feed, polled all along, is kept out of `internal`, the rooms' calls.
    const feed = req.url.match(/^\/internal\/v1\/tokens\/revoked\?after=(\d+)$/);
    if (feed && req.method === "GET") {
      backend.feedCalls++;
      res.writeHead(req.headers["x-service-key"] === serviceKey ? 200 : 401, { "Content-Type": "application/json" });
      if (req.headers["x-service-key"] !== serviceKey) return res.end(JSON.stringify({ success: false, error: "Unauthorized" }));
      // As the backend's: the cursor is never 0 (its feed starts past a first entry), and after=0 reads no history.
      const after = Number(feed[1]);
      return res.end(JSON.stringify({ cursor: 1 + backend.revocations.length, revoked: after === 0 ? [] : backend.revocations.slice(Math.max(0, after - 1)) }));
    }
    if (req.url.startsWith("/internal/")) {
      let text = "";
      for await (const chunk of req) text += chunk;
      const body = JSON.parse(text || "null");
      const key = req.headers["x-service-key"];
      const answer = (status, payload) => {
        if (res.destroyed) return;
        res.writeHead(status, { "Content-Type": "application/json" });
        res.end(JSON.stringify(payload));
      };
      if (req.url === "/internal/v1/frames") {
        // Several rooms' frames in one post, as the backend takes them: each room's handled as by its
        // own frames call, and seen so (in `internal` and by internalReply) one room at a time.
        backend.batches.push({ key, body });
        if (key !== serviceKey) return answer(401, { success: false, error: "Unauthorized" });
        if (batchReply) {
          const custom = await batchReply(body, backend);
          if (custom && custom.reset) return req.socket.destroy();
          if (custom) return answer(custom.status, custom.body);
        }
        const rooms = [];
        for (const { room, frames } of body.rooms) {
          const path = `/internal/v1/rooms/${encodeURIComponent(room)}/frames`;
          backend.internal.push({ path, key, body: { frames } });
          const custom = internalReply && (await internalReply(path, { frames }, backend));
          // A backend failing fails the whole post.
          if (custom && custom.reset) return req.socket.destroy();
          if (custom && custom.status >= 500) return answer(custom.status, custom.body);
          const [, reply] = custom ? [custom.status, custom.body] : referee(path, { frames });
          rooms.push(reply.success ? { room, ...reply.data } : { room, error: reply.error });
        }
        return answer(200, { success: true, data: { rooms } });
      }
      backend.internal.push({ path: req.url, key, body });
      if (key !== serviceKey) return answer(401, { success: false, error: "Unauthorized" });
      const custom = internalReply && (await internalReply(req.url, body, backend));
      if (custom && custom.reset) return req.socket.destroy();
      if (custom) return answer(custom.status, custom.body);
      return answer(...referee(req.url, body));
    }
    backend.calls++;
    if (reply) return reply(req, res);
    const auth = req.headers.authorization ?? "";
    const player = req.url === "/api/v1/players/profile" && auth.startsWith("Bearer ") ? tokens[auth.slice(7)] : undefined;
    res.writeHead(player ? 200 : 401, { "Content-Type": "application/json" });
    res.end(JSON.stringify(player ? { success: true, data: player } : { success: false, error: "Unauthorized" }));
  });

  function referee(path, body) {
    if (path === "/internal/v1/rooms/start") {
      backend.rooms.set(body.room, { start: body, applied: 0, frames: [] });
      const isRefereed = refereed ? refereed(body) : body.lobbyId.startsWith("paid");
      const data = { gameId: body.room, refereed: isRefereed };
      if (isRefereed && serverBots) data.serverBots = true;
      return [200, { success: true, data }];
    }
    const m = path.match(/^\/internal\/v1\/rooms\/([^/]+)\/(frames|roll|clock)$/);
    const room = m && backend.rooms.get(decodeURIComponent(m[1]));
    if (!room) return [404, { success: false, error: "Unknown room" }];
    const name = decodeURIComponent(m[1]);
    const next = () => (due ? due(name, room.applied, room) : null);
    if (m[2] === "clock") {
      const frames = clock && body.after === room.applied ? clock(name, body, room) : [];
      const d = next();
      return [200, { success: true, data: { applied: room.applied, frames, ...(d ? { due: d } : {}) } }];
    }
    apply(room, body.frames);
    if (m[2] === "frames") {
      const dealt = deal ? deal(name, room.applied) : null;
      const d = next();
      const data = { applied: room.applied, ...(dealt ? { deal: { seq: room.applied, SixReplaced: false, ...dealt } } : {}), ...(d ? { due: d } : {}) };
      return [200, { success: true, data }];
    }
    // A roll asked again for a seq it holds as that sender's roll gets the number drawn then, as the backend does.
    const again = room.frames.find((f) => f.seq === body.roll.seq);
    if (again && again.ev === "LudoDiceData" && again.from === body.roll.from) return [200, { success: true, data: { DiceNo: again.data.DiceNo, applied: room.applied } }];
    if (body.roll.seq !== room.applied + 1) return [200, { success: false, error: `roll seq ${body.roll.seq} after ${room.applied}` }];
    const drawn = roll ? roll(decodeURIComponent(m[1]), body.roll) : { DiceNo: 4 };
    if (drawn.error) return [200, { success: false, error: drawn.error }];
    room.frames.push({ ...body.roll, data: { ...body.roll.data, DiceNo: drawn.DiceNo } });
    room.applied = body.roll.seq;
    return [200, { success: true, data: { DiceNo: drawn.DiceNo, applied: room.applied } }];
  }

  // Already applied seqs are skipped and a gap stops the batch, as the backend does.
  function apply(room, frames) {
    for (const f of frames ?? []) {
      if (f.seq <= room.applied) continue;
      if (f.seq !== room.applied + 1) break;
      room.frames.push(f);
      room.applied = f.seq;
    }
  }

  await new Promise((resolve) => backend.server.listen(0, "127.0.0.1", resolve));
  backend.url = `http://127.0.0.1:${backend.server.address().port}`;
  backend.close = () => {
    backend.server.closeAllConnections();
    return new Promise((resolve) => backend.server.close(resolve));
  };
  backend.referee = referee;
  // The frames the referee of this room has applied, in seq order.
  backend.framesOf = (room) => backend.rooms.get(room)?.frames ?? [];
  return backend;
}

const SERVICE_KEY = "test-service-key-0123456789";

// Players p1..pN with tokens "token-1".., ids "player-1".., names "P1".., balances 10, 20, ..
function players(n) {
  const tokens = {};
  for (let i = 1; i <= n; i++) tokens[`token-${i}`] = { _id: `player-${i}`, firstName: `P${i}`, balance: 10 * i };
  return tokens;
}

// The real relay in this process against a fake backend, on a free loopback port.
// serviceKey null runs it without a service credential.
async function startRelay({
  tokens = players(12),
  maxPayloadBytes,
  backendReply,
  verify,
  serviceKey = SERVICE_KEY,
  backend: backendOptions = {},
  ...relayOptions
} = {}) {
  const backend = await startFakeBackend(tokens, { reply: backendReply, ...backendOptions });
  const lines = [];
  const relay = createRelay({
    verify: verify ?? cachedVerifier(backendVerifier({ backendUrl: backend.url, timeoutMs: 2000 })),
    internal: internalApi({ backendUrl: backend.url, serviceKey }),
    maxPayloadBytes,
    log: (line) => lines.push(line),
    ...relayOptions,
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
      await relay.close({ flushMs: 0 });
      await backend.close();
    },
  };
  return harness;
}

// A connected client with an inbox of its "res" events. Rejects with the
// server's refusal when the handshake is refused.
function connect(url, token, { transports = ["websocket"], auth = {} } = {}) {
  return new Promise((resolve, reject) => {
    const socket = connectClient(url, {
      auth: token === undefined ? { ...auth } : { ...auth, token },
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
    this.errors = []; // the relay's "error" notices
    this.gone = new Promise((resolve) => socket.once("disconnect", (reason, description) => resolve({ reason, description })));
    socket.on("error", (notice) => this.errors.push(notice));
    socket.on("res", (msg, offset) => {
      if (typeof offset === "string") this.lastOffset = offset;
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

module.exports = { startRelay, startFakeBackend, players, connect, joinPayload, SERVICE_KEY };
