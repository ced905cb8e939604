"use strict";

// The room store of a relay cluster: the rooms live in Redis and every operation is one of the
// scripts of src/scripts.js, atomic whichever relay runs it; a delivery is appended to the socket.io
// adapter's stream in the same step (src/adapter.js). Its operations and answers are those of the
// in-memory store (src/store-memory.js); the handlers (src/handlers.js) are the same for both.

const { loadScripts } = require("./scripts");
const { STREAM_NAME, STREAM_MAX_LEN } = require("./adapter");

const BUSY_RETRY_MS = 5;
const STREAM = [STREAM_NAME];
const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

// What the backend's answers say of the rooms (what it applied, the number it dealt ahead), gathered
// over one turn of the event loop and written in one script call: a post of a hundred rooms is
// answered in one go, and each room would otherwise cost a call or two of its own.
class Settling {
  constructor(run) {
    this.run = run;
    this.rooms = new Map(); // room -> { applied, deal, waiters }
    this.timer = null;
  }

  entry(room) {
    let e = this.rooms.get(room);
    if (!e) this.rooms.set(room, (e = { applied: 0, deal: "", waiters: [] }));
    this.timer ??= setImmediate(() => this.flush());
    return e;
  }

  // -> the room's acknowledged seq once written (the highest known, whoever wrote it).
  ack(room, applied) {
    const e = this.entry(room);
    e.applied = Math.max(e.applied, Number(applied) || 0);
    return new Promise((resolve, reject) => e.waiters.push({ resolve, reject }));
  }

  // dealJson: the number dealt ahead, or "-" for none.
  deal(room, dealJson) {
    this.entry(room).deal = dealJson;
    return Promise.resolve(1);
  }

  async flush() {
    this.timer = null;
    const rooms = [...this.rooms];
    this.rooms.clear();
    const args = [];
    for (const [room, e] of rooms) args.push(room, e.applied, e.deal);
    let acked;
    try {
      acked = await this.run("SETTLE", [], args);
    } catch (err) {
      for (const [, e] of rooms) for (const w of e.waiters) w.reject(err);
      return;
    }
    rooms.forEach(([, e], i) => {
      for (const w of e.waiters) w.resolve(Number(acked[i]));
    });
  }
}

// The messages of one turn of the event loop, numbered and delivered in one script call in the order
// they came (APPEND_MANY): under load a relay takes many messages a turn, and each would otherwise be
// a call of its own, Redis's fixed cost of a script every time. A turn with one message calls APPEND.
class Appending {
  constructor(run) {
    this.run = run;
    this.waiting = []; // [args, resolve, reject]
    this.timer = null;
  }

  add(args) {
    this.timer ??= setImmediate(() => this.flush());
    return new Promise((resolve, reject) => this.waiting.push([args, resolve, reject]));
  }

  async flush() {
    this.timer = null;
    const batch = this.waiting;
    this.waiting = [];
    if (batch.length === 1) {
      const [[args, resolve, reject]] = batch;
      return this.run("APPEND", STREAM, args).then(resolve, reject);
    }
    let replies;
    try {
      replies = await this.run("APPEND_MANY", STREAM, batch.flatMap(([args]) => args));
    } catch (err) {
      for (const [, , reject] of batch) reject(err);
      return;
    }
    batch.forEach(([, resolve, reject], i) => {
      const reply = replies[i];
      if (Array.isArray(reply) && reply[0] === "error") reject(new Error(reply[1]));
      else resolve(reply);
    });
  }
}

async function createRedisStore({ redis, node }) {
  const run = await loadScripts(redis);
  const settling = new Settling(run);
  const appending = new Appending(run);
  const json = (v) => JSON.stringify(v === undefined ? null : v);
  return {
    node,
    run,
    // Another relay holds the room: ask again shortly.
    waitTurn: () => sleep(BUSY_RETRY_MS),
    seat: (lobby, maxp, userId, userJson, sid, newRoom, at) => run("SEAT", STREAM, [lobby, maxp, userId, userJson, sid, node, newRoom, at, STREAM_MAX_LEN]),
    announce: (room, at) => run("ANNOUNCE", STREAM, [room, at, STREAM_MAX_LEN]),
    joinBot: (room, sid, botId, botJson, at) => run("JOIN_BOT", STREAM, [room, sid, botId, botJson, at, STREAM_MAX_LEN]),
    // have: the highest seq up to which the caller's report holds every frame (undefined: not
    // reported here). The answer then carries `known`, the frames' texts from there to this one, the
    // frame written here among them as the script wrote it, and the backend's acknowledgement so far.
    append: async (room, { sid, token, at, from, ev, dataJson, withFrom, deliver, release, after, have }) => {
      const fromJson = json(from);
      const evJson = json(ev);
      const reply = await appending.add([room, sid, token, at, fromJson, evJson, dataJson, withFrom ? 1 : 0, deliver ? 1 : 0, release ? 1 : 0, STREAM_MAX_LEN, after ?? "", have ?? ""]);
      if (reply[0] !== "ok" || !(Number(reply[1]) > 0) || reply.length < 3) return reply;
      const seq = Number(reply[1]);
      const out = ["ok", reply[1]];
      out.acked = Number(reply[2]);
      out.known = reply.slice(3);
      out.known.push(`{"seq":${seq},"at":${at},"from":${fromJson},"ev":${evJson},"data":${dataJson}}`);
      return out;
    },
    leave: (room, sid, onlyNode, ev, at, report) => run("LEAVE", STREAM, [room, sid, onlyNode, ev, at, report ? 1 : 0, STREAM_MAX_LEN]),
    start: (room, sid, token, holdMs) => run("START", [], [room, sid, token, holdMs]),
    started: (room, token, reported, refereed, res) => run("STARTED", STREAM, [room, token, reported ? 1 : 0, refereed ? 1 : 0, JSON.stringify(res), STREAM_MAX_LEN]),
    // The holder's next number dealt ahead, in the room's hash (APPEND with `after` uses it up).
    setDeal: (room, deal) => settling.deal(room, deal ? JSON.stringify(deal) : "-"),
    deal: async (room) => {
      const text = await redis.sendCommand(["HGET", `ludo:r:${room}`, "deal"]);
      try {
        return text ? JSON.parse(text) : null;
      } catch {
        return null;
      }
    },
    rollBegin: (room, sid, token, holdMs, pending) => run("ROLL_BEGIN", [], [room, sid, token, holdMs, pending]),
    rollTakeover: (room, token, holdMs, seq) => run("ROLL_TAKEOVER", [], [room, token, holdMs, seq]),
    rollSettle: (room, token, seq, drawn) => run("ROLL_SETTLE", [], [room, token, seq, drawn]),
    acked: (room, applied) => settling.ack(room, applied),
    logRead: (room, acked, target, count) => run("LOG_READ", [], [room, acked, target, count]),
    logFrom: async (room, fromSeq, count) => (await redis.sendCommand(["XRANGE", `ludo:r:${room}:log`, `0-${fromSeq}`, "+", "COUNT", String(count)])).map(([, fields]) => fields[1]),
    // The log is shared by every relay: a roll whose fate is unknown holds the room until the backend
    // has said (the relay that writes to it next asks again), rather than being renumbered past.
    renumbers: false,
    unsure: () => 0,
    resolve: () => false,
    // None of the relays alone bounds the log (it expires a day after the room).
    pending: () => null,
    forget: () => {},
    rebind: async (room, sid) => Number(await run("REBIND", [], [room, sid, node])),
    reclaim: (room, userId, sid) => run("RECLAIM", [], [room, userId, sid, node]),
    members: async (room) =>
      (await redis.sendCommand(["LRANGE", `ludo:r:${room}:m`, "0", "-1"])).map((s) => {
        const m = JSON.parse(s);
        return { user: JSON.parse(m.user), socketId: m.sid || null };
      }),
    field: (room, name) => redis.sendCommand(["HGET", `ludo:r:${room}`, name]),
    // Only a room that still exists: a removed one is not brought back as a hash of one field.
    markOver: (room) => redis.sendCommand(["EVAL", "if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('HSET', KEYS[1], 'over', '1') end return 1", "1", `ludo:r:${room}`]),
  };
}

module.exports = { createRedisStore };
