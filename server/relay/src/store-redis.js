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

async function createRedisStore({ redis, node }) {
  const run = await loadScripts(redis);
  const json = (v) => JSON.stringify(v === undefined ? null : v);
  return {
    node,
    run,
    // Another relay holds the room: ask again shortly.
    waitTurn: () => sleep(BUSY_RETRY_MS),
    seat: (lobby, maxp, userId, userJson, sid, newRoom, at) => run("SEAT", STREAM, [lobby, maxp, userId, userJson, sid, node, newRoom, at, STREAM_MAX_LEN]),
    announce: (room, at) => run("ANNOUNCE", STREAM, [room, at, STREAM_MAX_LEN]),
    joinBot: (room, sid, botId, botJson, at) => run("JOIN_BOT", STREAM, [room, sid, botId, botJson, at, STREAM_MAX_LEN]),
    append: (room, { sid, token, at, from, ev, dataJson, withFrom, deliver, release, after }) =>
      run("APPEND", STREAM, [room, sid, token, at, json(from), json(ev), dataJson, withFrom ? 1 : 0, deliver ? 1 : 0, release ? 1 : 0, STREAM_MAX_LEN, after ?? ""]),
    leave: (room, sid, onlyNode, ev, at, report) => run("LEAVE", STREAM, [room, sid, onlyNode, ev, at, report ? 1 : 0, STREAM_MAX_LEN]),
    start: (room, sid, token, holdMs) => run("START", [], [room, sid, token, holdMs]),
    started: (room, token, reported, refereed, res) => run("STARTED", STREAM, [room, token, reported ? 1 : 0, refereed ? 1 : 0, JSON.stringify(res), STREAM_MAX_LEN]),
    // The holder's next number dealt ahead, in the room's hash (APPEND with `after` uses it up).
    setDeal: (room, deal) =>
      deal
        ? redis.sendCommand(["EVAL", "if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('HSET', KEYS[1], 'deal', ARGV[1]) end return 1", "1", `ludo:r:${room}`, JSON.stringify(deal)])
        : redis.sendCommand(["HDEL", `ludo:r:${room}`, "deal"]),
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
    acked: async (room, applied) => Number(await run("ACKED", [], [room, applied])),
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
