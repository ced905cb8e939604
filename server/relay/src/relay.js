"use strict";

const http = require("node:http");
const crypto = require("node:crypto");
const { Server } = require("socket.io");
const { createRegistry, usersOf } = require("./rooms");
const { rejectReason, isObject, isText } = require("./payload");
const { OrderedQueue, Slots } = require("./queue");
const { RoomReport } = require("./frames");
const { Bucket, connectionLimiter, throttledLog } = require("./limits");
const { stampSeatFields } = require("./seats");
const { createCluster, STREAM_NAME, STREAM_MAX_LEN, ADAPTER_OPTIONS } = require("./cluster");

const MAX_LOBBY_ID_LENGTH = 128;
const MAX_EVENT_NAME_LENGTH = 64;
const MAX_NAME_LENGTH = 60;

// Names the relay itself sends as "res": a member relaying one of these could
// make the others believe a player joined or left.
const RELAY_EVENTS = new Set(["join", "leave", "disconnect", "moveuser", "gameStart", "setGameId"]);

// The sender of the relay's own room events in the frames the backend hears.
const RELAY = "relay";

const BOT_FIELDS = ["userId", "name", "balance", "lobbyId", "avtar", "isBot"];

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
// of a cluster sharing that Redis (src/cluster.js); without it the rooms live
// in this process. disconnectGraceMs: how long a dropped player of a started
// match keeps its seat (0 gives it up at once), with one relay or on a
// cluster, where it is also how long socket.io keeps a dropped connection's
// state for its recovery; recoveryMs is its former name on a cluster.
function createRelay({
  verify,
  internal = null,
  maxPayloadBytes = 64 * 1024,
  limits = {},
  startTimeoutMs = 3000,
  rollTimeoutMs = 3000,
  disconnectGraceMs,
  report = {},
  log = defaultLog,
  registry = createRegistry(),
  now = Date.now,
  redis = null,
  recoveryMs,
  heartbeatMs = 10_000,
  postsAtOnce = 32,
}) {
  disconnectGraceMs ??= recoveryMs ?? 30_000;
  const quiet = throttledLog(log);
  const reports = new Set(); // every report with frames still on their way
  const graces = new Map(); // socket id of a dropped player whose seat is held -> { socket, timer, since }
  let closing = false;

  const httpServer = http.createServer((req, res) => {
    if (req.method === "GET" && req.url === "/health") {
      res.writeHead(200, { "Content-Type": "application/json" });
      res.end(JSON.stringify({ ok: true, rooms: cluster ? cluster.size : registry.size }));
      return;
    }
    res.writeHead(404).end();
  });

  // Events up to twice the payload limit are read and dropped one by one
  // (the size check below); a larger frame is refused by engine.io before it
  // is buffered or parsed, and that connection is closed.
  const limit = { ...DEFAULT_LIMITS, ...limits };
  const clusterOptions = redis
    ? {
        adapter: require("@socket.io/redis-streams-adapter").createAdapter(redis, { streamName: STREAM_NAME, maxLen: STREAM_MAX_LEN, ...ADAPTER_OPTIONS }),
        connectionStateRecovery: { maxDisconnectionDuration: disconnectGraceMs, skipMiddlewares: false },
      }
    : {};
  const io = new Server(httpServer, {
    ...clusterOptions,
    serveClient: false,
    maxHttpBufferSize: 2 * maxPayloadBytes + 1024,
    allowRequest: (req, callback) => {
      const address = req.socket.remoteAddress;
      if (!offenders.get(address)?.overdrawn) return callback(null, true);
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

  // Between frames the backend hears from each reported room that this relay still holds it (an empty
  // post): a match that stands still while its relay is alive is its players' doing, one whose relay
  // went quiet is not.
  // Frame posts of all rooms (and the beats) take turns: at most postsAtOnce out at once, so that rolls,
  // which go straight out, always find a connection to the backend.
  const postSlots = new Slots(postsAtOnce);
  // A room whose frames reached the backend within the interval needs no beat (its frames said as much),
  // and beats take their turns with the frame posts.
  const beat = internal && heartbeatMs > 0 ? setInterval(() => {
    const rooms = cluster
      ? cluster.reportedRooms(heartbeatMs)
      : [...reports].filter((r) => r.refereed && !r.abandoned && now() - r.lastPostAt >= heartbeatMs).map((r) => r.room);
    for (const room of rooms) {
      postSlots.take().then(() => internal.postFrames(room, [], Math.min(heartbeatMs, 5000)).catch(() => {}).finally(() => postSlots.give()));
    }
  }, heartbeatMs) : null;
  beat?.unref();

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
      offence(socket.handshake.address);
      quiet(`refused from ${socket.handshake.address}`, `refused ${socket.id} from ${socket.handshake.address}: unauthorized`);
      return next(new Error("unauthorized"));
    }
    socket.data.player = player;
    next();
  });

  let cluster = null;
  const ready = redis
    ? createCluster({ redis, io, internal, log, quiet, drop, now, startTimeoutMs, rollTimeoutMs, graceMs: disconnectGraceMs, startWithRetry, postSlots }).then((c) => {
        cluster = c;
      })
    : Promise.resolve();

  io.on("connection", (socket) => {
    const player = socket.data.player;
    socket.conn.relaySocket = socket;
    socket.conn.relayAllowance = allowanceOf(player.id);
    if (socket.conn.relayCut) return socket.disconnect(true);
    log(`${socket.recovered ? "reconnected" : "connected"} ${socket.id} player ${player.id}`);
    if (cluster) cluster.connected(socket);

    socket.use((packet, next) => {
      const reason = rejectReason(packet.slice(1), maxPayloadBytes);
      if (reason === null) return next();
      quiet(`dropped from ${player.id}`, `dropped "${String(packet[0]).slice(0, MAX_EVENT_NAME_LENGTH)}" from player ${player.id}: ${reason}`);
    });

    on(socket, "join", (payload) => join(socket, payload));
    on(socket, "joinbot", (payload) => joinBot(socket, payload));
    on(socket, "gameStart", (payload) => gameStart(socket, payload));
    on(socket, "sendToRoom", (payload) => sendToRoom(socket, payload));
    on(socket, "leave", () => (cluster ? cluster.leave(socket) : leave(socket, "leave")));
    on(socket, "setGameId", () => socket.emit("res", { ev: "setGameId", data: { gameId: crypto.randomUUID() } }));
    on(socket, "error", (err) => log(`socket ${socket.id} player ${player.id}: ${err && err.message}`));
    on(socket, "disconnect", (reason, description) => {
      let held = null;
      if (cluster) cluster.disconnected(socket, reason);
      else if (!(held = holdSeat(socket, reason))) leave(socket, "disconnect");
      const detail = description && description.message ? ` (${description.message})` : "";
      const seat = held ? `; seat in room ${held.name} held for ${disconnectGraceMs / 1000} s` : "";
      log(`disconnected ${socket.id} player ${player.id}: ${reason}${detail}${seat}`);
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

  // Everything a room delivers goes through its queue, so that its frames
  // keep one order even while a roll waits for the backend's draw.
  function enqueue(room, task) {
    room.queue ??= new OrderedQueue({ onError: (err) => log(`room ${room.name}: ${err && err.message}`) });
    if (!room.queue.push(task)) quiet(`queue ${room.name}`, `room ${room.name}: too much waiting for the backend; a message was dropped`);
  }

  // Every "res" a room's members are sent carries the room's next delivery
  // number, so that a client can apply each once and in order, and can tell
  // when it missed some (it was away) from a gap.
  function send(room, res) {
    room.delivered = (room.delivered ?? 0) + 1;
    io.to(room.name).emit("res", { ...res, seq: room.delivered });
  }

  // Sends one "res" to every member and hands it to the room's report.
  function deliver(room, res, from) {
    send(room, res);
    if (room.report) room.report.push(res.ev, res.data, from);
  }

  // The seat goes to the token's player whatever id the payload names, under
  // the name and balance the backend gave for that token.
  function join(socket, payload) {
    const player = socket.data.player;
    if (!isObject(payload) || !isText(payload.lobbyId, MAX_LOBBY_ID_LENGTH)) return drop("join", player, "no lobbyId");
    const maxp = Number(payload.maxp);
    if (maxp !== 2 && maxp !== 4) return drop("join", player, "maxp is not 2 or 4");

    const user = { userId: player.id, name: seatName(player, payload), balance: player.balance ?? "0", lobbyId: payload.lobbyId, maxp };
    Object.assign(user, pickPlain(payload, ["avtar", "waitTime"]));
    if (cluster) return cluster.join(socket, user, payload.lobbyId, maxp);

    // One room per socket: a join for another table leaves the old room first,
    // or the others there would wait for a player who has moved on.
    const current = registry.roomOfSocket(socket.id);
    if (current && current.lobbyId !== payload.lobbyId) leave(socket, "leave");

    // A seat held for this player at another table is given up now: it has moved on.
    for (const [id, grace] of graces) {
      if (grace.socket.data.player.id === player.id && registry.roomOfSocket(id)?.lobbyId !== payload.lobbyId) endGrace(id, "it joined another table");
    }

    const room = registry.roomOfPlayer(payload.lobbyId, player.id) ?? registry.findOrCreateRoom(payload.lobbyId, maxp);
    const { previousSocketId } = registry.addMember(room, user, socket.id);
    if (previousSocketId) {
      io.in(previousSocketId).socketsLeave(room.name);
      const grace = graces.get(previousSocketId);
      if (grace) {
        clearTimeout(grace.timer);
        graces.delete(previousSocketId);
        log(`player ${player.id} took its seat in room ${room.name} back after ${Math.round((now() - grace.since) / 100) / 10} s`);
      }
    }
    socket.join(room.name);
    announceJoin(room);
  }

  // Bots are seated by the room's admin (its first human member), who plays
  // them; the other clients of the room announce the same bots and are
  // refused. A closed room still takes them: the lobby seats bots at the start.
  function joinBot(socket, payload) {
    const player = socket.data.player;
    if (cluster) {
      if (!isObject(payload) || !isText(payload.userId, MAX_LOBBY_ID_LENGTH) || !payload.userId.includes("Ludo")) return drop("joinbot", player, "not a bot id");
      const bot = pickPlain(payload, BOT_FIELDS);
      if (typeof bot.name === "string") bot.name = bot.name.slice(0, MAX_NAME_LENGTH);
      return cluster.joinBot(socket, bot);
    }
    const room = registry.roomOfSocket(socket.id);
    if (!room) return drop("joinbot", player, "not in a room");
    if (registry.adminSocketOf(room) !== socket.id) return drop("joinbot", player, `not the admin of room ${room.name}`);
    if (!isObject(payload) || !isText(payload.userId, MAX_LOBBY_ID_LENGTH) || !payload.userId.includes("Ludo")) {
      return drop("joinbot", player, "not a bot id");
    }
    const bot = pickPlain(payload, BOT_FIELDS);
    if (typeof bot.name === "string") bot.name = bot.name.slice(0, MAX_NAME_LENGTH);
    const { added, full } = registry.addMember(room, bot, null);
    if (full) return drop("joinbot", player, `room ${room.name} is full`);
    if (added) announceJoin(room);
  }

  // Closes the room at once (no newcomer is seated from here on), then tells
  // the backend who sits where before anyone hears that the game started.
  function gameStart(socket, payload) {
    if (cluster) {
      if (!isObject(payload) || typeof payload.room !== "string") return drop("gameStart", socket.data.player, "no room");
      return cluster.gameStart(socket, payload.room);
    }
    const room = memberRoom(socket, payload, "gameStart");
    if (!room) return;
    if (!registry.closeRoom(room)) return;
    // The backend wants a name for every seat; a seat without one goes by its id.
    const seats = room.members.map((m, i) => ({ seat: i + 1, userId: m.user.userId, name: String(m.user.name || m.user.userId), bot: m.socketId === null }));
    const startedAt = new Date(now()).toISOString();
    enqueue(room, () => startRoom(room, seats, startedAt));
  }

  async function startRoom(room, seats, startedAt) {
    let refereed = false;
    let boost;
    if (internal) {
      try {
        const body = { room: room.name, lobbyId: room.lobbyId, maxp: room.maxp, startedAt, seats };
        const reply = await startWithRetry(body);
        if (reply.ok) {
          refereed = isObject(reply.data) && reply.data.refereed === true;
          if (isObject(reply.data) && isObject(reply.data.boost)) boost = reply.data.boost;
          room.report = new RoomReport(room.name, { api: internal, log, now, slots: postSlots, ...report });
          reports.add(room.report);
        } else {
          log(`room ${room.name}: the backend refused its start (${reply.error}); not refereed`);
        }
      } catch (err) {
        log(`room ${room.name}: start not recorded (${err.message}); not refereed`);
      }
    }
    room.refereed = refereed;
    if (room.report) room.report.refereed = refereed;
    log(`room ${room.name} started: ${seats.length} seats, ${refereed ? "refereed" : "not refereed"}`);
    const data = { room: room.name, lobbyId: room.lobbyId, refereed };
    if (boost) data.boost = boost;
    send(room, { ev: "gameStart", data });
  }

  // The backend records a room once and answers a repeated start with the
  // same outcome, so a start that failed fast (a connection reset) is sent
  // again while the time allowed lasts.
  async function startWithRetry(body) {
    const deadline = now() + startTimeoutMs;
    for (;;) {
      try {
        return await internal.startRoom(body, Math.max(1, deadline - now()));
      } catch (err) {
        if (deadline - now() < 200) throw err;
        await new Promise((resolve) => setTimeout(resolve, 100));
      }
    }
  }

  function sendToRoom(socket, payload) {
    const room = cluster ? (isObject(payload) && typeof payload.room === "string" ? payload.room : drop("sendToRoom", socket.data.player, "no room")) : memberRoom(socket, payload, "sendToRoom");
    if (!room) return;
    const player = socket.data.player;
    const ev = payload.ev;
    if (!isText(ev, MAX_EVENT_NAME_LENGTH)) return drop("sendToRoom", player, "no ev");
    if (RELAY_EVENTS.has(ev)) return drop("sendToRoom", player, `"${ev}" is the relay's own event`);
    const data = payload.data;
    if (cluster) {
      const isRoll = ev === "LudoDiceData" && internal !== null;
      if (isRoll && !allowanceOf(player.id).rolls.take(1)) {
        return drop("LudoDiceData", player, `more than ${limit.rollBurst} rolls at once or ${limit.rollsPerSecond} a second`);
      }
      return cluster.sendToRoom(socket, room, ev, data, isRoll);
    }
    const sender = room.members.find((m) => m.socketId === socket.id);
    if (sender) stampSeatFields(data, room.members, sender.user);
    if (room.refereed && ev === "LudoDiceData" && !allowanceOf(player.id).rolls.take(1)) {
      return drop("LudoDiceData", player, `more than ${limit.rollBurst} rolls at once or ${limit.rollsPerSecond} a second`);
    }
    enqueue(room, () => {
      // The referee reads objects; anything else would stop its stream.
      if (room.report && !isObject(data)) return drop("sendToRoom", player, `"${ev}" data is not an object`);
      if (room.refereed && ev === "LudoDiceData") return roll(room, player, data);
      deliver(room, { ev, data, from: player.id }, player.id);
    });
  }

  // In a refereed room the die is the backend's: the roll request goes to
  // it with every frame it has not yet confirmed, and what comes back is
  // relayed as the same message with the backend's number.
  async function roll(room, player, data) {
    const result = await room.report.roll(data, player.id, rollTimeoutMs);
    if (result.diceNo === undefined) {
      const why = result.refused !== undefined ? `refused by the backend: ${result.refused}` : `no draw: ${result.failed}`;
      return drop("LudoDiceData", player, `${why} (room ${room.name})`);
    }
    send(room, { ev: "LudoDiceData", data: { ...data, DiceNo: result.diceNo }, from: player.id });
  }

  // The room named by the payload, provided the socket sits in it.
  function memberRoom(socket, payload, event) {
    const player = socket.data.player;
    const room = registry.roomOfSocket(socket.id);
    if (!isObject(payload) || typeof payload.room !== "string") return drop(event, player, "no room");
    if (!room || room.name !== payload.room) return drop(event, player, `not a member of ${payload.room.slice(0, 200)}`);
    return room;
  }

  // A dropped player of a started match keeps its seat for the grace period:
  // when it connects again and joins the same table, it takes the seat over
  // (addMember) and the others hear nothing of the drop. A "leave", or a
  // disconnect either side asked for (the client closing its socket, the
  // relay cutting a flooder), is meant and stays immediate, as on a cluster;
  // a room not yet started seats a returning player anew. Returns the room
  // the seat is held in, or null.
  function holdSeat(socket, reason) {
    if (closing || disconnectGraceMs <= 0) return null;
    if (reason === "client namespace disconnect" || reason === "server namespace disconnect") return null;
    const room = registry.roomOfSocket(socket.id);
    if (!room || !room.started) return null;
    const timer = setTimeout(() => endGrace(socket.id, `it did not come back within ${disconnectGraceMs / 1000} s`), disconnectGraceMs);
    graces.set(socket.id, { socket, timer, since: now() });
    return room;
  }

  // The grace ran out (or the player went to another table): the drop is
  // announced now, with the seq of now, as an immediate one would have been.
  function endGrace(socketId, why) {
    const grace = graces.get(socketId);
    if (!grace) return;
    clearTimeout(grace.timer);
    graces.delete(socketId);
    const room = registry.roomOfSocket(socketId);
    if (room) log(`player ${grace.socket.data.player.id} gives up its seat in room ${room.name}: ${why}`);
    leave(grace.socket, "disconnect");
  }

  function leave(socket, ev) {
    const left = registry.removeMember(socket.id);
    if (!left) return;
    const { room } = left;
    socket.leave(room.name);
    const data = { room: room.name, userId: left.user.userId, users: usersOf(room) };
    // Going down is not the players' doing: the backend hears nothing of it
    // and settles the room by its abort rule, as after a crash.
    const reported = room.report && !(closing && ev === "disconnect");
    if (left.removed) {
      // Nobody is left to hear it, but the referee still learns who went last.
      if (room.report) {
        enqueue(room, () => {
          if (reported) room.report.push(ev, data, RELAY);
          room.report.drained().then(() => reports.delete(room.report));
        });
      }
      return;
    }
    enqueue(room, () => {
      send(room, { ev, data });
      if (reported) room.report.push(ev, data, RELAY);
    });
  }

  function announceJoin(room) {
    const data = { roomName: room.name, users: usersOf(room) };
    enqueue(room, () => deliver(room, { ev: "join", data }, RELAY));
  }

  function drop(event, player, why) {
    quiet(`dropped from ${player.id}`, `dropped "${event}" from player ${player.id}: ${why}`);
    return null;
  }

  return {
    io,
    httpServer,
    registry,
    reports,
    get cluster() {
      return cluster;
    },
    ready,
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
      closing = true;
      clearInterval(sweep);
      if (beat) clearInterval(beat);
      const clusterClosed = cluster ? cluster.close(flushMs) : null;
      // Held seats go with the process, unreported like every disconnect of its closing.
      for (const grace of graces.values()) clearTimeout(grace.timer);
      graces.clear();
      const closed = new Promise((resolve) => io.close(() => resolve()));
      await Promise.all([...reports].map((r) => r.drained(flushMs)));
      await clusterClosed;
      await closed;
      internal?.close?.();
    },
  };
}

// The backend's first name for the token; a player without one keeps the
// name its client shows (the client's own default).
function seatName(player, payload) {
  if (typeof player.name === "string" && player.name.length > 0) return player.name.slice(0, MAX_NAME_LENGTH);
  return typeof payload.name === "string" ? payload.name.replaceAll('"', "").slice(0, MAX_NAME_LENGTH) : "";
}

// Only short plain values travel on: whatever else a client puts in its user
// object would be held for the room's lifetime and sent to everyone on every
// join (a picture address is the longest honest value).
const MAX_FIELD_LENGTH = 500;
function pickPlain(source, keys) {
  const out = {};
  for (const key of keys) {
    const v = source[key];
    if (typeof v === "string") out[key] = v.slice(0, MAX_FIELD_LENGTH);
    else if (typeof v === "number" || typeof v === "boolean") out[key] = v;
  }
  return out;
}

function defaultLog(line) {
  console.log(`${new Date().toISOString()} ${line}`);
}

module.exports = { createRelay, RELAY_EVENTS, DEFAULT_LIMITS };
