"use strict";

const http = require("node:http");
const crypto = require("node:crypto");
const { Server } = require("socket.io");
const { createRegistry, usersOf } = require("./rooms");
const { rejectReason, isObject, isText } = require("./payload");

const MAX_LOBBY_ID_LENGTH = 128;
const MAX_EVENT_NAME_LENGTH = 64;

// Names the relay itself sends as "res": a member relaying one of these could
// make the others believe a player joined or left.
const RELAY_EVENTS = new Set(["join", "leave", "disconnect", "moveuser", "gameStart", "setGameId"]);

const JOIN_FIELDS = ["name", "balance", "lobbyId", "maxp", "avtar", "waitTime"];
const BOT_FIELDS = ["userId", "name", "balance", "lobbyId", "avtar", "isBot"];

// verify(token) resolves to { id, name } for a player token, else null.
function createRelay({ verify, maxPayloadBytes = 64 * 1024, log = defaultLog, registry = createRegistry() }) {
  const httpServer = http.createServer((req, res) => {
    if (req.method === "GET" && req.url === "/health") {
      res.writeHead(200, { "Content-Type": "application/json" });
      res.end(JSON.stringify({ ok: true, rooms: registry.size }));
      return;
    }
    res.writeHead(404).end();
  });

  // Frames up to the hard cap reach the size check below and are dropped one by
  // one; beyond it engine.io closes the connection before buffering more.
  const io = new Server(httpServer, {
    serveClient: false,
    maxHttpBufferSize: Math.max(4 * maxPayloadBytes, 1024 * 1024),
  });

  io.use(async (socket, next) => {
    const token = isObject(socket.handshake.auth) ? socket.handshake.auth.token : undefined;
    let player = null;
    try {
      player = await verify(token);
    } catch {
      player = null;
    }
    if (!player) {
      log(`refused ${socket.id} from ${socket.handshake.address}: unauthorized`);
      return next(new Error("unauthorized"));
    }
    socket.data.player = player;
    next();
  });

  io.on("connection", (socket) => {
    const player = socket.data.player;
    log(`connected ${socket.id} player ${player.id}`);

    socket.use((packet, next) => {
      const reason = rejectReason(packet.slice(1), maxPayloadBytes);
      if (reason === null) return next();
      log(`dropped "${String(packet[0]).slice(0, MAX_EVENT_NAME_LENGTH)}" from player ${player.id}: ${reason}`);
    });

    on(socket, "join", (payload) => join(socket, payload));
    on(socket, "joinbot", (payload) => joinBot(socket, payload));
    on(socket, "gameStart", (payload) => gameStart(socket, payload));
    on(socket, "sendToRoom", (payload) => sendToRoom(socket, payload));
    on(socket, "leave", () => leave(socket, "leave"));
    on(socket, "setGameId", () => socket.emit("res", { ev: "setGameId", data: { gameId: crypto.randomUUID() } }));
    on(socket, "error", (err) => log(`socket ${socket.id} player ${player.id}: ${err && err.message}`));
    on(socket, "disconnect", (reason) => {
      leave(socket, "disconnect");
      log(`disconnected ${socket.id} player ${player.id}: ${reason}`);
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

  // The seat goes to the token's player whatever id the payload names.
  function join(socket, payload) {
    const player = socket.data.player;
    if (!isObject(payload) || !isText(payload.lobbyId, MAX_LOBBY_ID_LENGTH)) return drop("join", player, "no lobbyId");
    const maxp = Number(payload.maxp);
    if (maxp !== 2 && maxp !== 4) return drop("join", player, "maxp is not 2 or 4");

    const user = { userId: player.id, ...pickPlain(payload, JOIN_FIELDS), maxp };
    if (typeof user.name !== "string") user.name = player.name;

    // One room per socket: a join for another table leaves the old room first,
    // or the others there would wait for a player who has moved on.
    const current = registry.roomOfSocket(socket.id);
    if (current && current.lobbyId !== payload.lobbyId) leave(socket, "leave");

    const room = registry.roomOfPlayer(payload.lobbyId, player.id) ?? registry.findOrCreateRoom(payload.lobbyId, maxp);
    const { previousSocketId } = registry.addMember(room, user, socket.id);
    if (previousSocketId) io.in(previousSocketId).socketsLeave(room.name);
    socket.join(room.name);
    announceJoin(room);
  }

  // Bots are seated by the lobby after the start, so a closed room takes them;
  // each client of the room announces the same bot ids, seated once.
  function joinBot(socket, payload) {
    const player = socket.data.player;
    const room = registry.roomOfSocket(socket.id);
    if (!room) return drop("joinbot", player, "not in a room");
    if (!isObject(payload) || !isText(payload.userId, MAX_LOBBY_ID_LENGTH) || !payload.userId.includes("Ludo")) {
      return drop("joinbot", player, "not a bot id");
    }
    const { added, full } = registry.addMember(room, pickPlain(payload, BOT_FIELDS), null);
    if (full) return drop("joinbot", player, `room ${room.name} is full`);
    if (added) announceJoin(room);
  }

  function gameStart(socket, payload) {
    const room = memberRoom(socket, payload, "gameStart");
    if (!room) return;
    if (registry.closeRoom(room)) {
      io.to(room.name).emit("res", { ev: "gameStart", data: { room: room.name, lobbyId: room.lobbyId } });
    }
  }

  function sendToRoom(socket, payload) {
    const room = memberRoom(socket, payload, "sendToRoom");
    if (!room) return;
    const ev = payload.ev;
    if (!isText(ev, MAX_EVENT_NAME_LENGTH)) return drop("sendToRoom", socket.data.player, "no ev");
    if (RELAY_EVENTS.has(ev)) return drop("sendToRoom", socket.data.player, `"${ev}" is the relay's own event`);
    io.to(room.name).emit("res", { ev, data: payload.data });
  }

  // The room named by the payload, provided the socket sits in it.
  function memberRoom(socket, payload, event) {
    const player = socket.data.player;
    const room = registry.roomOfSocket(socket.id);
    if (!isObject(payload) || typeof payload.room !== "string") return drop(event, player, "no room");
    if (!room || room.name !== payload.room) return drop(event, player, `not a member of ${payload.room.slice(0, 200)}`);
    return room;
  }

  function leave(socket, ev) {
    const left = registry.removeMember(socket.id);
    if (!left) return;
    socket.leave(left.room.name);
    if (left.removed) return;
    io.to(left.room.name).emit("res", {
      ev,
      data: { room: left.room.name, userId: left.user.userId, users: usersOf(left.room) },
    });
  }

  function announceJoin(room) {
    io.to(room.name).emit("res", { ev: "join", data: { roomName: room.name, users: usersOf(room) } });
  }

  function drop(event, player, why) {
    log(`dropped "${event}" from player ${player.id}: ${why}`);
    return null;
  }

  return {
    io,
    httpServer,
    registry,
    listen(port, host) {
      return new Promise((resolve, reject) => {
        httpServer.once("error", reject);
        httpServer.listen(port, host, () => {
          httpServer.off("error", reject);
          resolve(httpServer.address());
        });
      });
    },
    close() {
      return new Promise((resolve) => io.close(() => resolve()));
    },
  };
}

// Only plain values travel on: whatever else a client puts in its user object
// would be held for the room's lifetime and sent to everyone on every join.
function pickPlain(source, keys) {
  const out = {};
  for (const key of keys) {
    const v = source[key];
    if (typeof v === "string" || typeof v === "number" || typeof v === "boolean") out[key] = v;
  }
  return out;
}

function defaultLog(line) {
  console.log(`${new Date().toISOString()} ${line}`);
}

module.exports = { createRelay, RELAY_EVENTS };
