"use strict";

const http = require("node:http");
const crypto = require("node:crypto");
const { Server } = require("socket.io");
const { rejectReason, isObject } = require("./payload");
const { Slots } = require("./queue");
const { Bucket, connectionLimiter, throttledLog } = require("./limits");
const { createHandlers, RELAY_EVENTS } = require("./handlers");
const { createMemoryStore } = require("./store-memory");
const { createRedisStore } = require("./store-redis");
const adapter = require("./adapter");
const { tokenHash } = require("./auth");
const { revocationFeed } = require("./revocations");
const { createMetrics } = require("./metrics");

const MAX_EVENT_NAME_LENGTH = 64;

const DEFAULT_LIMITS = {
  messagesPerSecond: 200,
  messageBurst: 500,
  bytesPerSecond: 256 * 1024,
  byteBurst: 1024 * 1024,
  // Refused handshakes and connections cut for flooding, per remote address.
  offencesPerSecond: 10,
  offenceBurst: 100,
  // Roll requests per player in refereed rooms: each holds its room's queue
  // for a backend round trip. An honest client rolls once per turn or six.
  rollsPerSecond: 30,
  rollBurst: 60,
};

// verify(token) resolves to { id, name, balance } for a player token, else
// null. internal is the backend's internal API (src/internal.js), or null
// when no service credential is configured: rooms are then not reported and
// never refereed. redis, a connected node-redis client, makes this relay one
// of a cluster sharing that Redis (src/store-redis.js, src/adapter.js);
// without it the rooms live in this process (src/store-memory.js). Either way
// the room handlers are those of src/handlers.js. disconnectGraceMs: how long
// a dropped player of a started match keeps its seat (0 gives it up at once),
// with one relay or on a cluster, where it is also how long socket.io keeps a
// dropped connection's state for its recovery; recoveryMs is its former name.
function createRelay({
  verify,
  internal = null,
  maxPayloadBytes = 64 * 1024,
  limits = {},
  startTimeoutMs = 3000,
  startGiveUpMs = 60_000,
  rollTimeoutMs = 3000,
  disconnectGraceMs,
  report = {},
  log = defaultLog,
  now = Date.now,
  redis = null,
  recoveryMs,
  heartbeatMs = 10_000,
  postsAtOnce = 32,
  revocationPollMs = 250,
  metrics = createMetrics(),
  backendUrls = [],
}) {
  disconnectGraceMs ??= recoveryMs ?? 30_000;
  internal = metrics.timedInternal(internal);
  const quiet = throttledLog(log);
  const node = `relay-${crypto.randomBytes(6).toString("hex")}`;
  let handlers = null;
  let memoryStore = null;

  const httpServer = http.createServer((req, res) => {
    if (req.method === "GET" && req.url === "/health") {
      res.writeHead(200, { "Content-Type": "application/json" });
      res.end(JSON.stringify({ ok: true, rooms: memoryStore ? memoryStore.size : handlers ? handlers.size : 0 }));
      return;
    }
    if (req.method === "GET" && req.url === "/ready") return answerReady(res);
    res.writeHead(404).end();
  });

  // Ready while what a match needs answers: Redis on a cluster, and a backend. Asked at most twice
  // a second whoever asks, since anyone may.
  let readyCheck = null;
  function readiness() {
    if (readyCheck && readyCheck.until > Date.now()) return readyCheck.result;
    const result = (async () => {
      const checks = {};
      if (redis) checks.redis = await within(redis.sendCommand(["PING"]), 1000).then((r) => r === "PONG", () => false);
      if (backendUrls.length > 0) {
        const answers = await Promise.all(backendUrls.map((url) => within(fetch(new URL("/health", url), { signal: AbortSignal.timeout(1000) }), 1000).then((r) => r.ok, () => false)));
        checks.backend = answers.some(Boolean);
      }
      return { ready: Object.values(checks).every(Boolean), ...checks };
    })();
    readyCheck = { result, until: Date.now() + 500 };
    return result;
  }
  async function answerReady(res) {
    const state = await readiness();
    res.writeHead(state.ready ? 200 : 503, { "Content-Type": "application/json" });
    res.end(JSON.stringify(state));
  }

  // The operator's port: the metrics, and readiness again.
  const metricsServer = http.createServer(async (req, res) => {
    if (req.method === "GET" && req.url === "/metrics") {
      try {
        const text = await metrics.registry.metrics();
        res.writeHead(200, { "Content-Type": metrics.registry.contentType });
        res.end(text);
      } catch (err) {
        res.writeHead(500).end(String(err && err.message));
      }
      return;
    }
    if (req.method === "GET" && req.url === "/ready") return answerReady(res);
    res.writeHead(404).end();
  });

  // Events up to twice the payload limit are read and dropped one by one
  // (the size check below); a larger frame is refused by engine.io before it
  // is buffered or parsed, and that connection is closed.
  const limit = { ...DEFAULT_LIMITS, ...limits };
  const io = new Server(httpServer, {
    ...(redis ? adapter.clusterServerOptions(redis, disconnectGraceMs) : {}),
    serveClient: false,
    maxHttpBufferSize: 2 * maxPayloadBytes + 1024,
    allowRequest: (req, callback) => {
      const address = req.socket.remoteAddress;
      if (!offenders.get(address)?.overdrawn) return callback(null, true);
      metrics.drop("address");
      quiet(`blocked ${address}`, `refused a handshake from ${address}: too many refused or cut connections from there`);
      callback("too many refused connections from this address; try again shortly", false);
    },
  });

  // An address whose handshakes keep being refused (a bad-token storm), or
  // whose connections keep being cut (a flooder reconnecting), is answered
  // with a plain HTTP refusal for a few seconds, before any websocket or
  // socket.io work. Honest clients sharing that address wait with it.
  const offenders = new Map(); // address -> Bucket
  function offence(address) {
    if (limit.offencesPerSecond <= 0) return;
    let b = offenders.get(address);
    if (!b) offenders.set(address, (b = new Bucket(limit.offencesPerSecond, limit.offenceBurst, now)));
    b.take(1);
  }

  // Until its token is checked a connection has an allowance of its own;
  // after that it spends its player's, so that reconnecting does not refill it.
  const newAllowance = connectionLimiter(limit);
  const allowances = new Map(); // player id -> { count, used }
  const sweep = setInterval(() => {
    const stale = now() - 60_000;
    for (const [id, a] of allowances) if (a.used < stale) allowances.delete(id);
    for (const [address, b] of offenders) if (b.last < stale) offenders.delete(address);
  }, 60_000);
  sweep.unref();

  function allowanceOf(playerId) {
    let a = allowances.get(playerId);
    if (!a) allowances.set(playerId, (a = { count: newAllowance(), rolls: new Bucket(limit.rollsPerSecond, limit.rollBurst, now), used: 0 }));
    return a;
  }

  io.engine.on("connection", (conn) => {
    const own = newAllowance();
    conn.on("packet", (packet) => {
      if (conn.relayCut) return;
      const data = packet.data;
      const size = typeof data === "string" ? data.length : data && data.length ? data.length : 0;
      let why;
      if (conn.relayAllowance) {
        conn.relayAllowance.used = now();
        why = conn.relayAllowance.count(size + 1);
      } else {
        why = own(size + 1);
      }
      if (why !== null) cut(conn, why);
    });
  });

  // The client hears why before the connection goes: an "error" event with
  // the reason, then socket.io's own disconnect.
  function cut(conn, why) {
    conn.relayCut = true;
    metrics.drop("rate");
    offence(conn.remoteAddress);
    const socket = conn.relaySocket;
    if (socket) {
      log(`disconnecting ${socket.id} player ${socket.data.player.id}: ${why}`);
      socket.emit("error", { reason: `disconnected by the relay: ${why}` });
      socket.disconnect(true);
    } else {
      quiet(`cut ${conn.remoteAddress}`, `closing connection ${conn.id} from ${conn.remoteAddress} before sign-in: ${why}`);
      conn.close();
    }
  }

  io.use(async (socket, next) => {
    const token = isObject(socket.handshake.auth) ? socket.handshake.auth.token : undefined;
    let player = null;
    try {
      player = await verify(token);
    } catch {
      player = null;
    }
    if (!player) {
      metrics.drop("unauthorized");
      offence(socket.handshake.address);
      quiet(`refused from ${socket.handshake.address}`, `refused ${socket.id} from ${socket.handshake.address}: unauthorized`);
      return next(new Error("unauthorized"));
    }
    socket.data.player = player;
    socket.data.tokenHash = tokenHash(token);
    next();
  });

  // Open connections by their token's hash, so that a revoked token's are closed at once.
  const byToken = new Map(); // hash -> Set of sockets
  function revoke(hashes) {
    for (const hash of hashes) {
      verify.revoke?.(hash);
      const sockets = byToken.get(hash);
      if (!sockets) continue;
      for (const socket of sockets) {
        log(`disconnecting ${socket.id} player ${socket.data.player.id}: its token was revoked`);
        // Not the player leaving: its seat waits for its return with a new sign-in, as after a drop.
        socket.data.revoked = true;
        metrics.revoked.inc();
        socket.emit("error", { reason: "disconnected by the relay: this sign-in has ended" });
        socket.disconnect(true);
      }
    }
  }
  const feed = internal?.revokedTokens && revocationPollMs > 0 ? revocationFeed({ internal, onRevoked: revoke, log, intervalMs: revocationPollMs }) : null;

  // Frame posts of all rooms (and the beats) take turns: at most postsAtOnce
  // out at once, so that rolls, which go straight out, always find a
  // connection to the backend.
  const postSlots = new Slots(postsAtOnce);
  let stream = null; // a cluster's view of the adapter's stream
  const ready = (async () => {
    let store;
    if (redis) {
      store = await createRedisStore({ redis, node });
      stream = await adapter.followStream(io, redis, node);
    } else {
      store = memoryStore = createMemoryStore({ io, node });
    }
    handlers = createHandlers({
      io,
      store,
      internal,
      log,
      quiet,
      now,
      startTimeoutMs,
      startGiveUpMs,
      rollTimeoutMs,
      graceMs: disconnectGraceMs,
      report,
      postSlots,
      heartbeatMs,
      replay: stream ? replayFromStream : undefined,
      rollAllowed: (player) => allowanceOf(player.id).rolls.take(1),
      rollLimitText: `more than ${limit.rollBurst} rolls at once or ${limit.rollsPerSecond} a second`,
      metrics,
    });
    metrics.watch({ sockets: () => io.of("/").sockets.size, rooms: () => handlers.roomStates() });
  })();

  // A seat taken over by a new connection (its relay died, or the network
  // dropped it) whose client says which packet it got last: it gets the
  // room's packets after that one, in order, before any new one. The range
  // is read first; joining the room and sending what this relay has already
  // passed on happen in one step, so nothing is missed or sent twice.
  async function replayFromStream(socket, room, after) {
    let missed = () => [];
    if (after) {
      try {
        missed = await adapter.missedPackets(redis, room, after, () => stream.processed);
      } catch (err) {
        log(`player ${socket.data.player.id}: missed packets not read (${err.message})`);
      }
    }
    const upTo = stream.processed;
    socket.join(room);
    const packets = missed(upTo);
    // Straight to this connection: socket.emit would go the adapter's way (with connection
    // state recovery on, through the Redis stream and back) and arrive after newer packets.
    for (const [id, packet] of packets) socket.packet({ type: 2, data: ["res", packet, id] });
    if (packets.length > 0) log(`player ${socket.data.player.id}: sent the ${packets.length} packets of room ${room} it missed`);
  }

  io.on("connection", (socket) => {
    const player = socket.data.player;
    socket.conn.relaySocket = socket;
    socket.conn.relayAllowance = allowanceOf(player.id);
    if (socket.conn.relayCut) return socket.disconnect(true);
    log(`${socket.recovered ? "reconnected" : "connected"} ${socket.id} player ${player.id}`);
    const hash = socket.data.tokenHash;
    if (!byToken.has(hash)) byToken.set(hash, new Set());
    byToken.get(hash).add(socket);
    handlers.connected(socket, redis ? adapter.offsetOf(isObject(socket.handshake.auth) ? socket.handshake.auth.offset : undefined) : undefined);

    socket.use((packet, next) => {
      const reason = rejectReason(packet.slice(1), maxPayloadBytes);
      if (reason === null) return next();
      metrics.drop("payload");
      quiet(`dropped from ${player.id}`, `dropped "${String(packet[0]).slice(0, MAX_EVENT_NAME_LENGTH)}" from player ${player.id}: ${reason}`);
    });

    on(socket, "join", (payload) => handlers.join(socket, payload));
    on(socket, "joinbot", (payload) => handlers.joinBot(socket, payload));
    on(socket, "gameStart", (payload) => handlers.gameStart(socket, payload));
    on(socket, "sendToRoom", (payload) => handlers.sendToRoom(socket, payload));
    on(socket, "leave", () => handlers.leave(socket));
    on(socket, "setGameId", () => socket.emit("res", { ev: "setGameId", data: { gameId: crypto.randomUUID() } }));
    on(socket, "error", (err) => log(`socket ${socket.id} player ${player.id}: ${err && err.message}`));
    on(socket, "disconnect", (reason, description) => {
      const same = byToken.get(hash);
      same?.delete(socket);
      if (same?.size === 0) byToken.delete(hash);
      const detail = description && description.message ? ` (${description.message})` : "";
      handlers.disconnected(socket, reason, `disconnected ${socket.id} player ${player.id}: ${reason}${detail}`);
    });
  });

  // A bad payload costs the sender its message, never the process.
  function on(socket, event, handler) {
    socket.on(event, (...args) => {
      try {
        handler(...args);
      } catch (err) {
        log(`"${event}" from player ${socket.data.player.id} failed: ${err && err.message}`);
      }
    });
  }

  return {
    io,
    httpServer,
    node,
    ready,
    // The rooms of this process (one relay), for the tests' view.
    get registry() {
      return memoryStore;
    },
    get store() {
      return memoryStore;
    },
    get handlers() {
      return handlers;
    },
    // Refuses these tokens (by hash) from now on and closes their connections.
    revoke,
    metrics,
    // The operator's port (metrics, readiness): keep it where only the operator reaches it.
    listenMetrics(port, host = "127.0.0.1") {
      return new Promise((resolve, reject) => {
        metricsServer.once("error", reject);
        metricsServer.listen(port, host, () => {
          metricsServer.off("error", reject);
          resolve(metricsServer.address());
        });
      });
    },
    async listen(port, host) {
      await ready;
      return new Promise((resolve, reject) => {
        httpServer.once("error", reject);
        httpServer.listen(port, host, () => {
          httpServer.off("error", reject);
          resolve(httpServer.address());
        });
      });
    },
    // Stops taking connections and gives the frames still on their way a
    // moment to reach the backend.
    async close({ flushMs = 1500 } = {}) {
      clearInterval(sweep);
      feed?.stop();
      await ready.catch(() => {});
      const handlersClosed = handlers ? handlers.close(flushMs) : null;
      const closed = new Promise((resolve) => io.close(() => resolve()));
      await handlersClosed;
      await closed;
      if (metricsServer.listening) await new Promise((resolve) => metricsServer.close(() => resolve()));
      internal?.close?.();
    },
  };
}

function within(promise, ms) {
  let timer;
  return Promise.race([promise, new Promise((_, reject) => (timer = setTimeout(() => reject(new Error("timed out")), ms)))]).finally(() => clearTimeout(timer));
}

function defaultLog(line) {
  console.log(`${new Date().toISOString()} ${line}`);
}

module.exports = { createRelay, RELAY_EVENTS, DEFAULT_LIMITS };
