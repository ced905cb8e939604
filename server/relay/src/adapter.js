"use strict";

// Everything the cluster knows of socket.io's Redis Streams adapter beyond its public API, in one
// place: the entries of its stream (which the room scripts write themselves, so that a message is
// numbered and delivered in one atomic step), how it hands an entry to its namespace
// (onRawMessage, which the relay wraps to skip rooms it has no member of), and how a replay reads
// the stream. These are the adapter's internals, so its version is pinned exactly in package.json,
// and test/adapter.test.js compares what the scripts write with what the adapter itself writes:
// a new version that changes the format fails there, not in a match.

const { createAdapter } = require("@socket.io/redis-streams-adapter");

const STREAM_NAME = "socket.io";
// Every relay reads every packet of this stream; it is also what a recovered connection's missed
// packets are replayed from, so it must hold the recovery time's worth of all rooms' traffic.
const STREAM_MAX_LEN = 200_000;
// How the adapter reads that stream: under load every relay reads every room's packets, and a read
// of a hundred (the adapter's default) falls behind a burst a round trip at a time.
const ADAPTER_OPTIONS = { readCount: 1000 };
// socket.io's message type of a broadcast, as the adapter writes it in an entry's "type" field.
const BROADCAST = "3";
// Entries the relays write themselves carry this sender, as socket.io's emitter's do: no adapter
// takes them for its own.
const EMITTER = "emitter";

// The socket.io server options of a cluster relay: the adapter over the shared stream, and
// connection state recovery for the grace.
function clusterServerOptions(redis, graceMs) {
  return {
    adapter: createAdapter(redis, { streamName: STREAM_NAME, maxLen: STREAM_MAX_LEN, ...ADAPTER_OPTIONS }),
    connectionStateRecovery: { maxDisconnectionDuration: graceMs, skipMiddlewares: false },
  };
}

// Lua for the room scripts (src/scripts.js): appends to the stream one "res" packet for every member
// of one room, exactly as the adapter's broadcast would (encodeOptions of { rooms: [room] }), and
// returns the entry's id. roomJson and resJson are JSON texts.
const LUA_BROADCAST = `
local function adapterBroadcast(stream, maxlen, roomJson, resJson)
  local data = '{"packet":{"type":2,"data":["res",' .. resJson .. '],"nsp":"/"},"opts":{"rooms":[' .. roomJson .. '],"except":[],"flags":{}}}'
  return redis.call('XADD', stream, 'MAXLEN', '~', maxlen, '*', 'uid', '${EMITTER}', 'nsp', '/', 'type', '${BROADCAST}', 'data', data)
end
`;

// The one room of a packet the scripts appended (LUA_BROADCAST writes "opts" last, in this form),
// or null for anything else. A JSON string cannot hold these marks unescaped, so the last one found
// is the real one.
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

// The "res" payload of a stream entry (its fields as Redis lists them) for this room, or null.
function roomPacket(fields, room) {
  const entry = {};
  for (let i = 0; i + 1 < fields.length; i += 2) entry[fields[i]] = fields[i + 1];
  if (entry.type !== BROADCAST || entry.nsp !== "/" || typeof entry.data !== "string" || !entry.data.startsWith("{")) return null;
  try {
    const { packet, opts } = JSON.parse(entry.data);
    if (!opts?.rooms?.includes(room) || packet?.data?.[0] !== "res") return null;
    return packet.data[1];
  } catch {
    return null;
  }
}

// Order of two stream ids.
function compareIds(a, b) {
  const [am, as] = a.split("-").map(BigInt);
  const [bm, bs] = b.split("-").map(BigInt);
  return am === bm ? (as === bs ? 0 : as < bs ? -1 : 1) : am < bm ? -1 : 1;
}

// Follows the adapter's reading of the stream: waits until it reads (a packet appended before its
// first read would never reach this relay's members), then keeps the id of the last entry passed
// on (`processed`, what a replay must reach), and passes over broadcasts the scripts wrote for rooms
// with no member here: every relay reads every room's packets, and most need not be parsed to be
// passed to nobody.
async function followStream(io, redis, node) {
  const adapter = io.of("/").adapter;
  const original = adapter.onRawMessage;
  const marker = JSON.stringify({ relayReady: node });
  let timer;
  await new Promise((resolve, reject) => {
    const giveUp = setTimeout(() => reject(new Error("the socket.io adapter does not read its Redis stream")), 15_000);
    adapter.onRawMessage = function (raw, offset) {
      if (raw.type === "99" && raw.uid === EMITTER && raw.data === marker) {
        clearTimeout(giveUp);
        return resolve();
      }
      return original.call(this, raw, offset);
    };
    const mark = () =>
      redis.sendCommand(["XADD", STREAM_NAME, "MAXLEN", "~", String(STREAM_MAX_LEN), "*", "uid", EMITTER, "nsp", "/", "type", "99", "data", marker]).catch(() => {});
    mark();
    timer = setInterval(mark, 200);
  }).finally(() => clearInterval(timer));

  const stream = { processed: "0-0" };
  adapter.onRawMessage = function (raw, offset) {
    stream.processed = offset;
    if (raw.uid === EMITTER && raw.type === BROADCAST) {
      const room = emittedRoom(raw.data);
      if (room !== null && !adapter.rooms.has(room)) return;
    }
    return original.call(this, raw, offset);
  };
  return stream;
}

// The room's "res" payloads after stream id `after` up to what this relay has passed on (upTo() is
// read again after the last read, at the moment the caller joins the socket to the room), as
// [id, payload] pairs in order.
async function missedPackets(redis, room, after, processed) {
  const entries = [];
  let from = after;
  for (let i = 0; i < 10 && compareIds(from, processed()) < 0; i++) {
    const batch = await redis.sendCommand(["XRANGE", STREAM_NAME, `(${from}`, "+", "COUNT", "20000"]);
    if (batch.length === 0) break;
    entries.push(...batch);
    from = batch[batch.length - 1][0];
  }
  return (upTo) => {
    const out = [];
    for (const [id, fields] of entries) {
      if (compareIds(id, upTo) > 0) break;
      const packet = roomPacket(fields, room);
      if (packet) out.push([id, packet]);
    }
    return out;
  };
}

// A client's last stream id as it sends it back (auth.offset), or undefined.
function offsetOf(value) {
  return typeof value === "string" && /^\d{1,20}-\d{1,20}$/.test(value) ? value : undefined;
}

module.exports = {
  STREAM_NAME,
  STREAM_MAX_LEN,
  ADAPTER_OPTIONS,
  LUA_BROADCAST,
  clusterServerOptions,
  followStream,
  missedPackets,
  emittedRoom,
  roomPacket,
  offsetOf,
  compareIds,
};
