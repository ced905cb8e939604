"use strict";

// The cluster writes socket.io's Redis Streams adapter's stream entries itself (src/adapter.js), so
// that a message is numbered and delivered in one atomic step. Those entries are the adapter's
// internal format: this compares them with what the installed adapter writes for the same
// broadcast, and fails when a new version changes it.
const { test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const http = require("node:http");
const { Server } = require("socket.io");
const { startRedis, redisServerPath } = require("./redis");
const adapter = require("../src/adapter");

const NO_REDIS = redisServerPath() === null ? "redis-server is not installed (apt-get install redis-server)" : false;

let redis;
let client;
let io;
before(async () => {
  if (NO_REDIS) return;
  redis = await startRedis();
  client = require("redis").createClient({ url: redis.url });
  await client.connect();
  io = new Server(http.createServer(), { ...adapter.clusterServerOptions(client, 1000), serveClient: false });
});
after(async () => {
  await new Promise((resolve) => (io ? io.close(() => resolve()) : resolve()));
  await client?.quit();
  await redis?.stop();
});

const fieldsOf = (list) => Object.fromEntries(list.reduce((pairs, v, i) => (i % 2 ? pairs[pairs.length - 1].push(v) : pairs.push([v]), pairs), []));

async function lastEntry() {
  const [[id, fields]] = await client.sendCommand(["XREVRANGE", adapter.STREAM_NAME, "+", "-", "COUNT", "1"]);
  return { id, fields, entry: fieldsOf(fields) };
}

test("the entry the room scripts write for a room's message is the one the adapter writes for the same broadcast", { skip: NO_REDIS }, async () => {
  // The adapter reads the stream and hands its entries to onRawMessage, which the relay follows.
  const stream = await adapter.followStream(io, client, "relay-format-test");
  const room = 'T1 "quoted" ☃#00ff';
  const res = { seq: 7, ev: "LudoData", data: { PlayerID: "p1", n: [1, 2] }, from: "p1" };

  io.to(room).emit("res", res);
  let own;
  for (let i = 0; i < 100 && !own; i++) {
    const last = await lastEntry();
    if (last.entry.type === "3") own = last;
    else await new Promise((resolve) => setTimeout(resolve, 10));
  }
  assert.ok(own, "the adapter appended the broadcast to its stream");

  const script = `${adapter.LUA_BROADCAST} return adapterBroadcast(KEYS[1], ARGV[1], ARGV[2], ARGV[3])`;
  const id = await client.sendCommand(["EVAL", script, "1", adapter.STREAM_NAME, "1000", JSON.stringify(room), JSON.stringify(res)]);
  const ours = await lastEntry();
  assert.equal(ours.id, id);

  assert.deepEqual(Object.keys(ours.entry).sort(), Object.keys(own.entry).sort(), "the same fields");
  assert.equal(ours.entry.nsp, own.entry.nsp);
  assert.equal(ours.entry.type, own.entry.type);
  // The same packet (the scripts also name its namespace, as socket.io's emitter does) and the
  // same addressing, to the character: the relay finds a packet's room from that text.
  const theirs = JSON.parse(own.entry.data);
  assert.deepEqual(JSON.parse(ours.entry.data), { ...theirs, packet: { ...theirs.packet, nsp: "/" } });
  const opts = own.entry.data.slice(own.entry.data.lastIndexOf(',"opts":'));
  assert.ok(ours.entry.data.endsWith(opts), `${ours.entry.data} ends with ${opts}`);
  assert.notEqual(ours.entry.uid, own.entry.uid, "a sender no adapter takes for itself");

  // What the relay reads back from an entry: its room, and its message for a replay.
  assert.equal(adapter.emittedRoom(ours.entry.data), room);
  assert.deepEqual(adapter.roomPacket(ours.fields, room), res);
  assert.deepEqual(adapter.roomPacket(own.fields, room), res);
  assert.equal(adapter.roomPacket(own.fields, "another#room"), null);
  // A replay reaches only what the adapter has read of the stream: on a loaded machine it may not have read ours yet.
  for (let i = 0; i < 500 && adapter.compareIds(stream.processed, ours.id) < 0; i++) await new Promise((resolve) => setTimeout(resolve, 10));
  const replay = await adapter.missedPackets(client, room, own.id, () => stream.processed);
  assert.deepEqual(replay(ours.id), [[ours.id, res]]);
});
