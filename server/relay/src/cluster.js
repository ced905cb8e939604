"use strict";

const crypto = require("node:crypto");
const { loadScripts } = require("./scripts");
const { OrderedQueue, Slots } = require("./queue");
const { stampSeatFields, SEAT_FIELDS } = require("./seats");
const { isObject } = require("./payload");

// The relay's room handlers when several relays share one Redis: the room
// registry and each room's order live in Redis (src/scripts.js), so a relay
// holds nothing a room needs. A relay that dies loses only its connections;
// its players reconnect to another relay, whose "join" finds their seats.

const STREAM_NAME = "socket.io";
// Every relay reads every packet of this stream; it is also what a
// recovered connection's missed packets are replayed from, so it must hold
// the recovery time's worth of all rooms' traffic.
const STREAM_MAX_LEN = 200_000;
// How the adapter reads that stream: under load every relay reads every
// room's packets, and a read of a hundred (the adapter's default) falls
// behind a burst a round trip at a time.
const ADAPTER_OPTIONS = { readCount: 1000 };
const BUSY_RETRY_MS = 5;
const BUSY_GIVE_UP_MS = 10_000;
const HOLD_MARGIN_MS = 2_000;

const REPORT = {
  batchSize: 200,
  rollFrames: 1000,
  postTimeoutMs: 10_000,
  firstRetryMs: 250,
  maxRetryMs: 15_000,
  giveUpAfterMs: 60 * 60_000,
  // Frame posts of one relay out at once, all rooms together. Under load a
  // room waiting for its turn gathers its frames into one post, instead of
  // every room holding a connection to the backend for every frame.
  postsAtOnce: 32,
};

const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

async function createCluster({ redis, io, internal, log, quiet, drop, now, startTimeoutMs, rollTimeoutMs, graceMs, startWithRetry, postSlots = new Slots(REPORT.postsAtOnce) }) {
  const run = await loadScripts(redis);
  const node = `relay-${crypto.randomBytes(6).toString("hex")}`;
  const reports = new Map(); // room -> LogReport of frames this relay numbered
  const graceTimers = new Map(); // socket id -> timer of a disconnect waiting for the player's return
  const localRooms = new Map(); // room -> number of this relay's sockets in it
  const reported = new Map(); // rooms of localRooms whose frames go to the backend -> when they last went out
  let closing = false;

  const appendKeys = [STREAM_NAME];
  await adapterReading(io, redis, node);
  // The id of the last packet of the adapter's stream this relay has passed on.
  let processed = "0-0";
  const adapter = io.of("/").adapter;
  const onRaw = adapter.onRawMessage;
  adapter.onRawMessage = function (raw, offset) {
    processed = offset;
    // Every relay reads every room's packets; most rooms have no member
    // here, and their packets need not be parsed to be passed to nobody.
    if (raw.uid === "emitter" && raw.type === "3") {
      const room = emittedRoom(raw.data);
      if (room !== null && !adapter.rooms.has(room)) return;
    }
    return onRaw.call(this, raw, offset);
  };

  function track(room, delta) {
    const n = (localRooms.get(room) ?? 0) + delta;
    if (n <= 0) {
      localRooms.delete(room);
      reported.delete(room);
    } else localRooms.set(room, n);
  }

  function setRoom(socket, room) {
    if (socket.data.room === room) return;
    if (socket.data.room) track(socket.data.room, -1);
    socket.data.room = room ?? undefined;
    if (room) track(room, +1);
  }

  // Runs a script that may find the room held by another relay (a start or
  // a roll waiting for the backend) and waits its turn; a roll whose relay
  // went away is settled by asking the backend first.
  async function held(room, call) {
    const until = now() + BUSY_GIVE_UP_MS;
    for (;;) {
      const reply = await call();
      if (!Array.isArray(reply) || (reply[0] !== "busy" && reply[0] !== "stale")) return reply;
      if (now() > until) return ["busy"];
      if (reply[0] === "stale") await settleStale(room, Number(reply[1]));
      else await sleep(BUSY_RETRY_MS);
    }
  }

  // A roll whose relay went away between the backend's draw and the
  // delivery: this relay takes it over and asks the backend again for the
  // same seq (a roll asked again gets the number drawn the first time, or is
  // drawn now), so the players see the roll the referee has. Only when the
  // backend cannot be asked is the seq settled blind.
  async function settleStale(room, seq) {
    if (internal) {
      const token = crypto.randomUUID();
      const taken = await run("ROLL_TAKEOVER", [], [room, token, rollTimeoutMs + HOLD_MARGIN_MS, seq]);
      if (taken[0] === "busy") return sleep(BUSY_RETRY_MS);
      if (taken[0] === "ok" && taken[1]) {
        const pending = JSON.parse(taken[1]);
        const outcome = await completeRoll(room, token, seq, Number(taken[2]), { id: String(pending.from) }, pending.data);
        log(`room ${room}: the roll of seq ${seq} lost its relay; taken over and ${outcome}`);
        return;
      }
    }
    const drawn = await askApplied(room).then((applied) => (applied === null ? "" : applied >= seq ? "1" : "0"));
    if (drawn === "") await sleep(250);
    await run("ROLL_SETTLE", [], [room, "", seq, drawn]);
    if (drawn === "1") log(`room ${room}: the roll of seq ${seq} was drawn but its relay went away; the clients never saw it`);
  }

  // What the backend has applied of the room, or null when it does not say.
  async function askApplied(room) {
    if (!internal) return 0;
    try {
      const reply = await internal.postFrames(room, [], REPORT.postTimeoutMs);
      if (reply.ok && Number.isInteger(reply.data?.applied)) {
        await run("ACKED", [], [room, reply.data.applied]);
        return reply.data.applied;
      }
    } catch {
      // no answer: unknown
    }
    return null;
  }

  function notify(room, seq) {
    if (!internal || !(seq > 0)) return;
    if (localRooms.has(room) && !reported.has(room)) reported.set(room, 0);
    let r = reports.get(room);
    if (r) return r.notify(seq);
    reports.set(room, (r = new LogReport(room, { api: internal, redis, run, log, now, slots: postSlots, posted: () => reported.has(room) && reported.set(room, now()) })));
    r.notify(seq);
    forgetWhenDrained(room, r);
  }

  // One watcher per report, not one per frame.
  function forgetWhenDrained(room, r) {
    r.drained().then(() => {
      if (reports.get(room) !== r) return;
      if (r.idle) reports.delete(room);
      else forgetWhenDrained(room, r);
    });
  }

  // Every event of one socket in arrival order, each waiting for Redis.
  function queued(socket, task) {
    socket.relayQueue ??= new OrderedQueue({ onError: (err) => log(`socket ${socket.id}: ${err && err.message}`) });
    if (!socket.relayQueue.push(task)) quiet(`queue ${socket.id}`, `player ${socket.data.player.id}: too much waiting for Redis; a message was dropped`);
  }

  function join(socket, user, lobbyId, maxp) {
    queued(socket, async () => {
      if (socket.data.room && !socket.data.room.startsWith(`${lobbyId}#`)) await leaveNow(socket, "leave");
      const name = `${lobbyId}#${crypto.randomBytes(6).toString("hex")}`;
      const reply = await held(null, () =>
        run("SEAT", appendKeys, [lobbyId, maxp, user.userId, JSON.stringify(user), socket.id, node, name, now(), STREAM_MAX_LEN]),
      );
      if (reply[0] !== "ok") return drop("join", socket.data.player, `the room is busy (${reply[0]})`);
      const [, room, previousSid] = reply;
      if (previousSid) io.in(previousSid).socketsLeave(room);
      setRoom(socket, room);
      if (previousSid) await joinWithReplay(socket, room);
      else socket.join(room);
      const announced = await held(room, () => run("ANNOUNCE", appendKeys, [room, now(), STREAM_MAX_LEN]));
      if (announced[0] === "ok") notify(room, Number(announced[1]));
    });
  }

  function joinBot(socket, bot) {
    queued(socket, async () => {
      const room = socket.data.room;
      if (!room) return drop("joinbot", socket.data.player, "not in a room");
      const reply = await held(room, () => run("JOIN_BOT", appendKeys, [room, socket.id, bot.userId, JSON.stringify(bot), now(), STREAM_MAX_LEN]));
      const why = { gone: "not in a room", notadmin: `not the admin of room ${room}`, full: `room ${room} is full`, busy: "the room is busy" }[reply[0]];
      if (why) return drop("joinbot", socket.data.player, why);
      if (reply[0] === "ok") notify(room, Number(reply[1]));
    });
  }

  function gameStart(socket, room) {
    queued(socket, async () => {
      if (socket.data.room !== room) return drop("gameStart", socket.data.player, `not a member of ${room.slice(0, 200)}`);
      const token = crypto.randomUUID();
      const reply = await run("START", [], [room, socket.id, token, startTimeoutMs + HOLD_MARGIN_MS]);
      if (reply[0] === "again") return;
      if (reply[0] !== "ok") return drop("gameStart", socket.data.player, `not a member of ${room.slice(0, 200)}`);
      const maxp = Number(reply[1]);
      const members = reply.slice(2).map((s) => JSON.parse(s));
      const lobbyId = room.slice(0, room.lastIndexOf("#"));
      const seats = members.map((m, i) => {
        const u = JSON.parse(m.user);
        return { seat: i + 1, userId: m.id, name: String(u.name || m.id), bot: m.bot === true };
      });
      const startedAt = new Date(now()).toISOString();
      let reported = false;
      let refereed = false;
      let boost;
      if (internal) {
        try {
          const answer = await startWithRetry({ room, lobbyId, maxp, startedAt, seats });
          if (answer.ok) {
            reported = true;
            refereed = isObject(answer.data) && answer.data.refereed === true;
            if (isObject(answer.data) && isObject(answer.data.boost)) boost = answer.data.boost;
          } else {
            log(`room ${room}: the backend refused its start (${answer.error}); not refereed`);
          }
        } catch (err) {
          log(`room ${room}: start not recorded (${err.message}); not refereed`);
        }
      }
      log(`room ${room} started: ${seats.length} seats, ${refereed ? "refereed" : "not refereed"}`);
      const data = { room, lobbyId, refereed };
      if (boost) data.boost = boost;
      await run("STARTED", appendKeys, [room, token, reported ? 1 : 0, refereed ? 1 : 0, JSON.stringify({ ev: "gameStart", data }), STREAM_MAX_LEN]);
    });
  }

  // A seat taken over by a new connection (its relay died, or the network
  // dropped it) whose client says which packet it got last: it gets the
  // room's packets after that one, in order, before any new one. The range
  // is read first; joining the room and sending what this relay has already
  // passed on happen in one step, so nothing is missed or sent twice.
  async function joinWithReplay(socket, room) {
    const after = socket.relayOffset;
    socket.relayOffset = undefined;
    const entries = [];
    if (after) {
      // Read until the range reaches what this relay has passed on: the
      // check and the join below run with no wait between them.
      let from = after;
      try {
        for (let i = 0; i < 10 && compareIds(from, processed) < 0; i++) {
          const batch = await redis.sendCommand(["XRANGE", STREAM_NAME, `(${from}`, "+", "COUNT", "20000"]);
          if (batch.length === 0) break;
          entries.push(...batch);
          from = batch[batch.length - 1][0];
        }
      } catch (err) {
        log(`player ${socket.data.player.id}: missed packets not read (${err.message})`);
      }
    }
    const upTo = processed;
    socket.join(room);
    let sent = 0;
    for (const [id, fields] of entries) {
      if (compareIds(id, upTo) > 0) break;
      const packet = roomPacket(fields, room);
      if (packet) {
        // Straight to this connection: socket.emit would go the adapter's way (with connection
        // state recovery on, through the Redis stream and back) and arrive after newer packets.
        socket.packet({ type: 2, data: ["res", packet, id] });
        sent++;
      }
    }
    if (sent > 0) log(`player ${socket.data.player.id}: sent the ${sent} packets of room ${room} it missed`);
  }

  // A connection that is not in the room it writes to may still hold a seat
  // there: the player's connection to a relay that died, whose client sends
  // what it queued before its "join" goes out again.
  async function memberOf(socket, room) {
    if (socket.data.room === room) return true;
    if (socket.data.room) return false;
    const reply = await run("RECLAIM", [], [room, socket.data.player.id, socket.id, node]);
    if (reply[0] !== "ok") return false;
    if (reply[1] && reply[1] !== socket.id) io.in(reply[1]).socketsLeave(room);
    setRoom(socket, room);
    await joinWithReplay(socket, room);
    log(`player ${socket.data.player.id} took its seat in room ${room} back by writing to it`);
    return true;
  }

  function sendToRoom(socket, room, ev, data, isRoll) {
    const player = socket.data.player;
    queued(socket, async () => {
      if (!(await memberOf(socket, room))) return drop("sendToRoom", player, `not a member of ${room.slice(0, 200)}`);
      // Serialised once: the text the seat check reads is the text appended.
      let dataJson = JSON.stringify(data === undefined ? null : data);
      if (hasSeatFields(data, dataJson)) {
        const records = (await redis.sendCommand(["LRANGE", `ludo:r:${room}:m`, "0", "-1"])).map((s) => JSON.parse(s));
        const members = records.map((m) => ({ user: JSON.parse(m.user), socketId: m.sid || null }));
        const sender = members.find((m) => m.socketId === socket.id);
        if (sender) {
          stampSeatFields(data, members, sender.user);
          dataJson = JSON.stringify(data);
        }
      }
      if (isRoll) {
        const outcome = await roll(socket, room, data);
        if (outcome !== "unrefereed") return;
      }
      // The referee reads objects; anything else would stop its stream.
      if (!isObject(data) && (await redis.sendCommand(["HGET", `ludo:r:${room}`, "reported"])) === "1") return drop("sendToRoom", player, `"${ev}" data is not an object`);
      const reply = await append(room, socket.id, "", player.id, ev, data, { deliver: true, withFrom: true, dataJson });
      if (reply[0] === "notmember" || reply[0] === "gone") return drop("sendToRoom", player, `not a member of ${room.slice(0, 200)}`);
      if (reply[0] !== "ok") return drop("sendToRoom", player, "the room is busy");
    });
  }

  function append(room, sid, token, from, ev, data, { deliver, withFrom, release = false, dataJson = JSON.stringify(data === undefined ? null : data) }) {
    return held(room, () =>
      run("APPEND", appendKeys, [room, sid, token, now(), JSON.stringify(from), JSON.stringify(ev), dataJson, withFrom ? 1 : 0, deliver ? 1 : 0, release ? 1 : 0, STREAM_MAX_LEN]),
    ).then((reply) => {
      if (reply[0] === "ok") notify(room, Number(reply[1]));
      return reply;
    });
  }

  // A refereed room's roll: the room is held while the backend draws, with
  // every frame the backend has not acknowledged sent along.
  async function roll(socket, room, data) {
    const player = socket.data.player;
    const token = crypto.randomUUID();
    // The request is kept with the room, so that another relay can finish it if this one dies.
    const pending = JSON.stringify({ from: player.id, data });
    const begun = await held(room, () => run("ROLL_BEGIN", [], [room, socket.id, token, rollTimeoutMs + HOLD_MARGIN_MS, pending]));
    if (begun[0] === "unrefereed") return "unrefereed";
    if (begun[0] !== "ok") {
      drop("LudoDiceData", player, begun[0] === "busy" ? "the room is busy" : `not a member of ${room.slice(0, 200)}`);
      return "dropped";
    }
    return completeRoll(room, token, Number(begun[1]), Number(begun[2]), player, data);
  }

  // The backend's draw for the roll of seq, under the hold of token, and its delivery.
  async function completeRoll(room, token, seq, acked, player, data) {
    const entries = await redis.sendCommand(["XRANGE", `ludo:r:${room}:log`, `0-${acked + 1}`, "+", "COUNT", String(REPORT.rollFrames)]);
    const frames = entries.map(([, fields]) => JSON.parse(fields[1]));
    let reply;
    try {
      reply = await internal.roll(room, frames, { seq, at: now(), from: player.id, ev: "LudoDiceData", data }, rollTimeoutMs);
    } catch (err) {
      const applied = await askApplied(room);
      const drawn = applied === null ? "" : applied >= seq ? "1" : "0";
      await run("ROLL_SETTLE", [], [room, token, seq, drawn]);
      if (drawn === "1") log(`room ${room}: the roll of seq ${seq} was drawn but its answer was lost; the clients never saw it`);
      drop("LudoDiceData", player, `no draw: ${err.message} (room ${room})`);
      return "dropped";
    }
    const diceNo = reply.ok ? reply.data?.DiceNo : undefined;
    if (!reply.ok || !Number.isInteger(diceNo) || diceNo < 1 || diceNo > 6) {
      const applied = reply.ok ? reply.data?.applied : undefined;
      await run("ROLL_SETTLE", [], [room, token, seq, reply.ok ? (Number.isInteger(applied) && applied >= seq ? "1" : "0") : "0"]);
      drop("LudoDiceData", player, reply.ok ? "the backend's roll reply has no usable DiceNo" : `refused by the backend: ${reply.error} (room ${room})`);
      return "dropped";
    }
    if (Number.isInteger(reply.data.applied)) await run("ACKED", [], [room, reply.data.applied]);
    const rolled = { ...data, DiceNo: diceNo };
    const done = await append(room, "", token, player.id, "LudoDiceData", rolled, { deliver: true, withFrom: true, release: true });
    if (done[0] !== "ok") log(`room ${room}: the roll of seq ${seq} was drawn but the room moved on (${done[0]}); the clients never saw it`);
    return "delivered";
  }

  // The seat of this socket, given up now ("leave", a deliberate disconnect).
  async function leaveNow(socket, ev, onlyHere = false) {
    const room = socket.data.room;
    if (!room) return;
    setRoom(socket, null);
    socket.leave(room);
    const reply = await held(room, () => run("LEAVE", appendKeys, [room, socket.id, onlyHere ? node : "", ev, now(), internal ? 1 : 0, STREAM_MAX_LEN]));
    if (reply[0] === "left" || reply[0] === "removed") notify(room, Number(reply[1]));
  }

  function leave(socket) {
    queued(socket, () => leaveNow(socket, "leave"));
  }

  // A connection that dropped may come back (recovered, or a new connection
  // whose "join" takes the seat over): in a started room the others hear
  // "disconnect" only when it has not within the grace period. A room that
  // has not started seats a returning player anew, as one relay does, so a
  // drop there is a departure at once. Closing is not the players' doing:
  // their seats stay for the relay they reconnect to.
  function disconnected(socket, reason) {
    if (closing || !socket.data.room) return;
    const deliberate = reason === "client namespace disconnect" || reason === "server namespace disconnect";
    if (deliberate || graceMs <= 0) return queued(socket, () => leaveNow(socket, "disconnect"));
    const room = socket.data.room;
    // socket.io's recovery brings the same id back as a new socket object.
    const back = () => {
      const s = io.of("/").sockets.get(socket.id);
      return s !== undefined && s !== socket && s.connected;
    };
    queued(socket, async () => {
      if (back()) return;
      if ((await redis.sendCommand(["HGET", `ludo:r:${room}`, "started"])) !== "1") return leaveNow(socket, "disconnect", true);
      if (back() || closing) return;
      const timer = setTimeout(() => {
        graceTimers.delete(socket.id);
        if (!back()) queued(socket, () => leaveNow(socket, "disconnect", true));
      }, graceMs);
      timer.unref?.();
      graceTimers.set(socket.id, timer);
      log(`player ${socket.data.player.id}: seat in room ${room} held for ${graceMs / 1000} s`);
    });
  }

  // A recovered connection keeps its id, rooms and data.
  function connected(socket) {
    const offset = isObject(socket.handshake.auth) ? socket.handshake.auth.offset : undefined;
    if (!socket.recovered && typeof offset === "string" && /^\d{1,20}-\d{1,20}$/.test(offset)) socket.relayOffset = offset;
    const timer = graceTimers.get(socket.id);
    if (timer) {
      clearTimeout(timer);
      graceTimers.delete(socket.id);
    }
    if (socket.recovered && socket.data.room) {
      const room = socket.data.room;
      if (!timer) track(room, +1);
      queued(socket, async () => {
        // Its seat was given up meanwhile (a room that had not started): it is in no room, and its
        // client's join seats it again.
        if (Number(await run("REBIND", [], [room, socket.id, node])) === 0) {
          socket.leave(room);
          setRoom(socket, null);
        }
      });
    }
  }

  return {
    node,
    join,
    joinBot,
    gameStart,
    sendToRoom,
    leave,
    disconnected,
    connected,
    get size() {
      return localRooms.size;
    },
    // The reported rooms this relay has members of whose frames have not gone out lately, for the backend's beat.
    reportedRooms: (quietMs) => [...reported].filter(([, at]) => now() - at >= quietMs).map(([room]) => room),
    postSlots,
    async close(flushMs) {
      closing = true;
      for (const t of graceTimers.values()) clearTimeout(t);
      // Frames of this relay's own that are still on their way; another
      // relay sends them otherwise, with its next frame of the room.
      await Promise.all([...reports.values()].map((r) => r.drained(flushMs)));
    },
  };
}

// The adapter reads its stream from the moment its first read is out, so a
// packet appended before then would never reach this relay's members: wait
// until a marker appended now comes back.
async function adapterReading(io, redis, node) {
  const adapter = io.of("/").adapter;
  const original = adapter.onRawMessage;
  let timer;
  await new Promise((resolve, reject) => {
    const giveUp = setTimeout(() => reject(new Error("the socket.io adapter does not read its Redis stream")), 15_000);
    adapter.onRawMessage = function (raw, offset) {
      if (raw.type === "99" && raw.uid === "emitter" && raw.data === JSON.stringify({ relayReady: node })) {
        clearTimeout(giveUp);
        return resolve();
      }
      return original.call(this, raw, offset);
    };
    const mark = () =>
      redis
        .sendCommand(["XADD", STREAM_NAME, "MAXLEN", "~", String(STREAM_MAX_LEN), "*", "uid", "emitter", "nsp", "/", "type", "99", "data", JSON.stringify({ relayReady: node })])
        .catch(() => {});
    mark();
    timer = setInterval(mark, 200);
  }).finally(() => {
    clearInterval(timer);
    adapter.onRawMessage = original;
  });
}

function compareIds(a, b) {
  const [am, as] = a.split("-").map(BigInt);
  const [bm, bs] = b.split("-").map(BigInt);
  return am === bm ? (as === bs ? 0 : as < bs ? -1 : 1) : am < bm ? -1 : 1;
}

// The one room of a packet the scripts appended (src/scripts.js writes
// "opts" last, in this form), or null for anything else. A JSON string
// cannot hold these marks unescaped, so the last one found is the real one.
const OPTS_HEAD = ',"opts":{"rooms":[';
const OPTS_TAIL = '],"except":[],"flags":{}}}';
function emittedRoom(data) {
  if (typeof data !== "string" || !data.endsWith(OPTS_TAIL)) return null;
  const at = data.lastIndexOf(OPTS_HEAD);
  if (at < 0 || data.charCodeAt(at + OPTS_HEAD.length) !== 0x22) return null;
  try {
    const room = JSON.parse(data.slice(at + OPTS_HEAD.length, data.length - OPTS_TAIL.length));
    return typeof room === "string" ? room : null;
  } catch {
    return null;
  }
}

// The "res" payload of an adapter stream entry for this room, or null.
function roomPacket(fields, room) {
  const entry = {};
  for (let i = 0; i + 1 < fields.length; i += 2) entry[fields[i]] = fields[i + 1];
  if (entry.type !== "3" || entry.nsp !== "/" || typeof entry.data !== "string" || !entry.data.startsWith("{")) return null;
  try {
    const { packet, opts } = JSON.parse(entry.data);
    if (!opts?.rooms?.includes(room) || packet?.data?.[0] !== "res") return null;
    return packet.data[1];
  } catch {
    return null;
  }
}

const SEAT_FIELD_KEYS = Object.keys(SEAT_FIELDS).map((f) => `"${f}"`);

// text: data as JSON.
function hasSeatFields(data, text) {
  if (data === null || typeof data !== "object") return false;
  return SEAT_FIELD_KEYS.some((f) => text.includes(f));
}

// Posts a room's frames to the backend from the room's log in Redis, from
// the first one the backend has not acknowledged: whichever relay numbered
// a frame sends it, and frames another relay numbered but could not send
// (it died) go along with the next ones. The backend skips seqs it has.
class LogReport {
  constructor(room, { api, redis, run, log, now, slots, posted = () => {} }) {
    Object.assign(this, { room, api, redis, run, log, now, slots, posted });
    this.target = 0;
    this.acked = 0;
    this.posting = false;
    this.timer = null;
    this.retryMs = 0;
    this.failingSince = 0;
    this.abandoned = false;
    this.waiters = [];
  }

  get idle() {
    return this.abandoned || this.acked >= this.target;
  }

  notify(seq) {
    if (seq > this.target) this.target = seq;
    this.schedule(0);
  }

  drained(timeoutMs) {
    if (this.idle) return Promise.resolve(true);
    return new Promise((resolve) => {
      const timer = timeoutMs === undefined ? null : setTimeout(() => resolve(false), timeoutMs);
      this.waiters.push(() => {
        if (timer) clearTimeout(timer);
        resolve(true);
      });
    });
  }

  schedule(delayMs) {
    if (this.timer || this.posting || this.abandoned) return;
    this.timer = setTimeout(() => this.flush(), delayMs);
    if (delayMs > 0) this.timer.unref?.();
  }

  async flush() {
    this.timer = null;
    if (this.posting || this.abandoned) return;
    this.posting = true;
    let sentUpTo = 0;
    let reply;
    // The log is read once the turn has come, so it takes what was numbered meanwhile.
    await this.slots.take();
    try {
      const [acked, ...texts] = await this.run("LOG_READ", [], [this.room, this.acked, this.target, REPORT.batchSize]);
      if (acked > this.acked) this.acked = acked;
      if (this.acked >= this.target) {
        this.posting = false;
        return this.wake();
      }
      const frames = texts.map((t) => JSON.parse(t));
      sentUpTo = frames.length > 0 ? frames[frames.length - 1].seq : 0;
      reply = await this.api.postFrames(this.room, frames, REPORT.postTimeoutMs);
    } catch (err) {
      reply = { ok: false, retry: true, error: err.message };
    } finally {
      this.posting = false;
      this.slots.give();
    }
    const applied = reply.ok ? reply.data?.applied : undefined;
    if (!reply.ok || !Number.isInteger(applied)) {
      if (!reply.ok && !reply.retry && ![401, 403, 408, 429].includes(reply.status)) {
        return this.giveUp(`the backend refused its frames: ${reply.error}`);
      }
      return this.failed(reply.ok ? "the reply has no applied seq" : reply.error);
    }
    try {
      this.acked = Math.max(this.acked, Number(await this.run("ACKED", [], [this.room, applied])));
    } catch (err) {
      return this.failed(`redis: ${err.message}`);
    }
    // Short of what was sent: a frame the backend cannot apply yet, or more to send.
    if (this.acked < this.target && sentUpTo > 0 && applied < sentUpTo) return this.failed(`applied only up to seq ${applied}`);
    if (this.failingSince !== 0) this.log(`room ${this.room}: frames acknowledged again after ${Math.round((this.now() - this.failingSince) / 1000)} s`);
    this.posted();
    this.failingSince = 0;
    this.lastLog = 0;
    this.retryMs = 0;
    if (this.acked >= this.target) return this.wake();
    this.schedule(0);
  }

  failed(why) {
    const now = this.now();
    if (this.failingSince === 0) {
      this.failingSince = now;
      this.lastLog = now;
      this.log(`room ${this.room}: frames not acknowledged (${why}); retrying`);
    } else if (now - this.lastLog >= 60_000) {
      this.lastLog = now;
      this.log(`room ${this.room}: frames still not acknowledged after ${Math.round((now - this.failingSince) / 1000)} s (${why})`);
    }
    if (now - this.failingSince >= REPORT.giveUpAfterMs) {
      return this.giveUp(`no acknowledgement for ${Math.round((now - this.failingSince) / 60_000)} min (${why})`);
    }
    this.retryMs = Math.min(REPORT.maxRetryMs, this.retryMs === 0 ? REPORT.firstRetryMs : this.retryMs * 2);
    this.schedule(this.retryMs);
  }

  giveUp(why) {
    this.abandoned = true;
    this.log(`room ${this.room}: reporting stopped, ${why}; the backend will settle the match by its abort rule`);
    this.wake();
  }

  wake() {
    const w = this.waiters;
    this.waiters = [];
    for (const f of w) f();
  }
}

module.exports = { createCluster, emittedRoom, LogReport, Slots, REPORT, STREAM_NAME, STREAM_MAX_LEN, ADAPTER_OPTIONS };
