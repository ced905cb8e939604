"use strict";

// The cluster's message script against a throwaway redis-server: who may
// write to a room, and what a held or uncertain room answers. Every relayed
// message of a cluster passes this check, so it is tested on its own.
const { test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const { startRedis, redisServerPath } = require("./redis");
const { loadScripts } = require("../src/scripts");

const NO_REDIS = redisServerPath() === null ? "redis-server is not installed (apt-get install redis-server)" : false;
const STREAM = "test-stream";

let redis;
let client;
let run;

before(async () => {
  if (NO_REDIS) return;
  redis = await startRedis();
  client = require("redis").createClient({ url: redis.url });
  await client.connect();
  run = await loadScripts(client);
});

after(async () => {
  await client?.quit();
  await redis?.stop();
});

function seat(lobby, userId, sid, user = {}) {
  const json = JSON.stringify({ userId, name: userId, balance: "0", avtar: 0, ...user });
  return run("SEAT", [STREAM], [lobby, 4, userId, json, sid, "relay-test", `${lobby}#000000000001`, Date.now(), 1000]);
}

function append(room, sid, token = "") {
  return run("APPEND", [STREAM], [room, sid, token, Date.now(), '"p"', '"move"', '{"x":1}', 1, 1, 0, 1000]);
}

test("a message is numbered and delivered only from a socket that holds a seat of the room", { skip: NO_REDIS }, async () => {
  const [, room] = await seat("t1", "alice", "sid-alice");
  // A player whose profile name carries another socket's seat text: the
  // text sits inside its seat's user object and must not pass for a seat.
  await seat("t1", "mallory", "sid-mallory", { name: '","sid":"sid-ghost","x":"', userName: '"sid":"sid-ghost"' });
  // Bots hold no socket: an empty sender id is the relay's own and is not asked of the seats.
  const cases = [
    ["sid-alice", "ok"],
    ["sid-mallory", "ok"],
    ["sid-ghost", "notmember"],
    ["sid-alic", "notmember"],
    ["sid-alice-2", "notmember"],
    ['sid-alice","x', "notmember"],
  ];
  for (const [sid, expected] of cases) {
    assert.equal((await append(room, sid))[0], expected, `sender ${sid}`);
  }
  assert.equal((await append("t1#nosuchroom", "sid-alice"))[0], "gone");

  // A seat taken over by a new connection: the old one may no longer write.
  const [, again, previous] = await seat("t1", "alice", "sid-alice-2");
  assert.equal(again, room);
  assert.equal(previous, "sid-alice");
  assert.equal((await append(room, "sid-alice"))[0], "notmember");
  assert.equal((await append(room, "sid-alice-2"))[0], "ok");
  // Taken over again by a connection that writes to the room before its join; then mallory leaves.
  assert.deepEqual(await run("RECLAIM", [], [room, "alice", "sid-alice-3", "relay-test"]), ["ok", "sid-alice-2"]);
  assert.equal((await run("LEAVE", [STREAM], [room, "sid-mallory", "", "leave", Date.now(), 0, 1000]))[0], "left");
  const now = [
    ["sid-alice-3", "ok"],
    ["sid-alice-2", "notmember"],
    ["sid-mallory", "notmember"],
  ];
  for (const [sid, expected] of now) assert.equal((await append(room, sid))[0], expected, `sender ${sid}`);
  // A room written before its seats' sockets were kept apart is read from its seat records.
  await client.sendCommand(["HDEL", `ludo:r:${room}`, "sids"]);
  for (const [sid, expected] of now) assert.equal((await append(room, sid))[0], expected, `sender ${sid}, from the records`);
});

test("a held room makes other writers wait, and a roll left uncertain is reported before anything is numbered", { skip: NO_REDIS }, async () => {
  const [, room] = await seat("t2", "bob", "sid-bob");
  await client.sendCommand(["HSET", `ludo:r:${room}`, "reported", "1"]);
  assert.deepEqual(await append(room, "sid-bob"), ["ok", 1]);

  await client.sendCommand(["SET", `ludo:r:${room}:hold`, "token-1", "PX", "10000"]);
  assert.deepEqual(await append(room, "sid-bob"), ["busy"]);
  // The holder itself writes (a roll's own frame).
  assert.deepEqual(await append(room, "", "token-1"), ["ok", 2]);
  await client.sendCommand(["DEL", `ludo:r:${room}:hold`]);

  await client.sendCommand(["HSET", `ludo:r:${room}`, "uncertain", "3"]);
  assert.deepEqual(await append(room, "sid-bob"), ["stale", "3"]);
  await client.sendCommand(["HDEL", `ludo:r:${room}`, "uncertain"]);
  assert.deepEqual(await append(room, "sid-bob"), ["ok", 3]);

  // The room's log holds the numbered frames in order.
  const log = await client.sendCommand(["XRANGE", `ludo:r:${room}:log`, "-", "+"]);
  assert.deepEqual(log.map(([id]) => id), ["0-1", "0-2", "0-3"]);
});

test("the room of a packet a script appended is read from its text, whatever the room's name or the message holds", { skip: NO_REDIS }, async () => {
  const { emittedRoom } = require("../src/adapter");
  const tricky = ['t3', 't3 "quoted" \\ /slash/', 't3 ],"except":[],"flags":{}}}', "t3 ünï ☃"];
  for (const lobby of tricky) {
    const [, room] = await seat(lobby, `p-${lobby}`, `sid-${lobby}`);
    // A message that carries what looks like the packet's own addressing.
    const data = JSON.stringify({ x: ',"opts":{"rooms":["elsewhere"],"except":[],"flags":{}}}', opts: { rooms: ["elsewhere"], except: [], flags: {} } });
    const reply = await run("APPEND", [STREAM], [room, `sid-${lobby}`, "", Date.now(), '"p"', '"move"', data, 1, 1, 0, 1000]);
    assert.equal(reply[0], "ok");
    const [[, fields]] = await client.sendCommand(["XREVRANGE", STREAM, "+", "-", "COUNT", "1"]);
    const entry = Object.fromEntries(fields.reduce((pairs, v, i) => (i % 2 ? pairs[pairs.length - 1].push(v) : pairs.push([v]), pairs), []));
    assert.equal(emittedRoom(entry.data), room, lobby);
    assert.deepEqual(JSON.parse(entry.data).opts.rooms, [room]);
  }
  for (const other of ['{"packet":{},"opts":{"rooms":["a","b"],"except":[],"flags":{}}}', '{"packet":{},"opts":{"rooms":[],"except":[],"flags":{}}}', "not json", "", undefined]) {
    assert.equal(emittedRoom(other), null, String(other));
  }
});

test("a relay's frame posts are bounded all rooms together, and a room that waits for its turn posts what it gathered, in order and complete", { skip: NO_REDIS }, async () => {
  const { RoomReport } = require("../src/frames");
  const { Slots } = require("../src/queue");
  const { createRedisStore } = require("../src/store-redis");
  const store = await createRedisStore({ redis: client, node: "relay-test" });
  const REPORT = { postsAtOnce: 32 };
  const roomCount = REPORT.postsAtOnce * 3;
  const framesPerRoom = 5;
  let out = 0;
  let mostOut = 0;
  let posts = 0;
  const received = new Map(); // room -> seqs in the order the backend got them
  // The backend answers nothing until every frame is numbered, so which frames a room's turn finds is
  // decided by the order of events, not by how fast this machine appends them.
  let numbered;
  const allNumbered = new Promise((resolve) => (numbered = resolve));
  let everyFrameNumbered = false;
  const postsAfter = new Map(); // room -> posts begun once every frame was numbered
  const api = {
    async postFrames(room, frames) {
      posts++;
      if (everyFrameNumbered) postsAfter.set(room, (postsAfter.get(room) ?? 0) + 1);
      mostOut = Math.max(mostOut, ++out);
      await allNumbered;
      out--;
      const seqs = received.get(room) ?? [];
      for (const f of frames) if (f.seq === seqs.length + 1) seqs.push(f.seq);
      received.set(room, seqs);
      return { ok: true, data: { applied: seqs.length } };
    },
  };
  const slots = new Slots(REPORT.postsAtOnce);
  const rooms = [];
  for (let r = 0; r < roomCount; r++) {
    const [, room] = await seat(`t4-${r}`, `q${r}`, `sid-q${r}`);
    await client.sendCommand(["HSET", `ludo:r:${room}`, "reported", "1"]);
    rooms.push({ room, sid: `sid-q${r}`, report: new RoomReport(room, { store, api, log: () => {}, now: Date.now, slots }) });
  }
  // Every room's first frame at once; the rest are numbered while most
  // rooms still wait for their turn, and go with the first.
  for (const { room, sid, report } of rooms) report.notify((await append(room, sid))[1]);
  await Promise.all(rooms.map(async ({ room, sid, report }) => {
    for (let k = 1; k < framesPerRoom; k++) report.notify((await append(room, sid))[1]);
  }));
  everyFrameNumbered = true;
  numbered();
  assert.deepEqual(await Promise.all(rooms.map((r) => r.report.drained(10_000))), rooms.map(() => true));
  assert.ok(mostOut <= REPORT.postsAtOnce, `${mostOut} posts out at once`);
  for (const { room } of rooms) assert.deepEqual(received.get(room), [1, 2, 3, 4, 5], room);
  // Once every frame is numbered, each room's turn takes all it has not sent: one post a room, whether
  // it waited all along or had posted its first frame before the others were numbered.
  for (const { room } of rooms) assert.equal(postsAfter.get(room), 1, room);
  assert.ok(posts - roomCount <= REPORT.postsAtOnce, `${posts} posts for ${roomCount} rooms`);
});

test("two relays numbering one room's frames post them all, in order and as the log holds them, from what their appends answered", { skip: NO_REDIS }, async () => {
  const { RoomReport } = require("../src/frames");
  const { createRedisStore } = require("../src/store-redis");
  const stores = [await createRedisStore({ redis: client, node: "relay-a" }), await createRedisStore({ redis: client, node: "relay-b" })];
  const lobby = "t5";
  const sids = ["sid-t5-a", "sid-t5-b", "sid-t5-c"];
  let room;
  for (const [i, sid] of sids.entries()) room = (await stores[i % 2].seat(lobby, 4, `p${i}`, JSON.stringify({ userId: `p${i}` }), sid, `${lobby}#1`, 1000))[1];
  await client.sendCommand(["HSET", `ludo:r:${room}`, "reported", "1", "started", "1"]);
  const applied = []; // the backend's frames, in the order it took them
  const api = {
    async postFrames(r, frames) {
      for (const f of frames) if (f.seq === applied.length + 1) applied.push(f);
      return { ok: true, data: { applied: applied.length } };
    },
  };
  const reports = stores.map((store) => new RoomReport(room, { store, api, log: () => {}, now: Date.now }));
  // Texts a stored frame must keep exactly: escapes, non-Latin text, numbers JSON writes in its own way.
  const payloads = [{ x: 1 }, { s: 'quote " backslash \\ slash / tab \t' }, { u: "ünï ☃ 𝄞" }, { n: [1e21, 1.5e-7, -0, 0.1] }, { deep: { a: [{ b: null }] } }, {}];
  const at = 1_700_000_000_000;
  for (let k = 0; k < 12; k++) {
    const i = k % 2; // the relays take turns, so each misses the other's frames
    const r = reports[i];
    const reply = await stores[i].append(room, { sid: sids[i], token: "", at: at + k, from: `p${i}`, ev: "move", dataJson: JSON.stringify(payloads[k % payloads.length]), withFrom: true, deliver: true, have: r.knownUpTo });
    assert.equal(reply[0], "ok");
    r.learn(reply.acked, reply.known);
    r.notify(Number(reply[1]));
    // A frame no append answered (a departure) between: the report reads that part of the log.
    if (k === 6) {
      const left = await stores[0].leave(room, sids[2], "", "leave", at + k, true);
      assert.equal(left[0], "left");
      reports[0].notify(Number(left[1]));
    }
    if (k % 3 === 2) await Promise.all(reports.map((x) => x.drained(5000)));
  }
  assert.deepEqual(await Promise.all(reports.map((x) => x.drained(5000))), [true, true]);
  assert.deepEqual(applied.map((f) => f.seq), Array.from({ length: 13 }, (_, i) => i + 1));
  assert.equal(applied[7].ev, "leave");
  const [, ...moves] = applied.filter((f) => f.ev === "move").map((f) => f.data);
  assert.deepEqual([applied.find((f) => f.ev === "move").data, ...moves], Array.from({ length: 12 }, (_, k) => JSON.parse(JSON.stringify(payloads[k % payloads.length]))));
  // What an append answers is the text the script wrote to the log.
  const reply = await stores[0].append(room, { sid: sids[0], token: "", at, from: "p0", ev: "move", dataJson: JSON.stringify(payloads[3]), withFrom: true, deliver: true, have: 0 });
  const [[, [, logged]]] = await client.sendCommand(["XRANGE", `ludo:r:${room}:log`, `0-${reply[1]}`, `0-${reply[1]}`]);
  assert.equal(reply.known[reply.known.length - 1], logged);
});

test("the backend's answers for many rooms are written together: acknowledgements only move forward, numbers dealt ahead are set or removed, and a removed room is not brought back", { skip: NO_REDIS }, async () => {
  const { createRedisStore } = require("../src/store-redis");
  const store = await createRedisStore({ redis: client, node: "relay-a" });
  const rooms = [];
  for (let i = 0; i < 4; i++) rooms.push((await seat(`t6-${i}`, `r${i}`, `sid-t6-${i}`))[1]);
  await client.sendCommand(["SET", `ludo:r:${rooms[1]}:acked`, "9"]);
  await client.sendCommand(["HSET", `ludo:r:${rooms[2]}`, "deal", '{"old":1}']);
  await client.sendCommand(["DEL", `ludo:r:${rooms[3]}`]);
  const deal = { seq: 4, Roller: "r0", DiceNo: 6, Kind: "n" };
  // One turn of the event loop: every room's answer at once.
  const cases = [
    // room, applied, deal, acknowledged after, deal field after
    [rooms[0], 4, deal, 4, JSON.stringify(deal)],
    [rooms[1], 3, undefined, 9, null],
    [rooms[2], 2, null, 2, null],
    [rooms[3], 5, deal, 5, null],
  ];
  const answers = cases.map(([room, applied, d]) => {
    if (d !== undefined) store.setDeal(room, d);
    return store.acked(room, applied);
  });
  assert.deepEqual(await Promise.all(answers), cases.map((c) => c[3]));
  for (const [room, , , , dealAfter] of cases) {
    assert.equal(await client.sendCommand(["HGET", `ludo:r:${room}`, "deal"]), dealAfter, room);
  }
  assert.equal(await client.sendCommand(["EXISTS", `ludo:r:${rooms[3]}`]), 0);
  assert.equal(await store.deal(rooms[0]).then((d) => d.DiceNo), 6);
});

test("the messages of one turn go to Redis together and each is answered as by its own call, one that fails failing alone", { skip: NO_REDIS }, async () => {
  const { createRedisStore } = require("../src/store-redis");
  const store = await createRedisStore({ redis: client, node: "relay-a" });
  const [, room] = await seat("t7", "ann", "sid-ann");
  const [, broken] = await seat("t7b", "ben", "sid-ben");
  await client.sendCommand(["HSET", `ludo:r:${room}`, "reported", "1"]);
  await client.sendCommand(["HSET", `ludo:r:${broken}`, "reported", "1"]);
  // A log that is not a stream: writing that room's frame fails inside the script.
  await client.sendCommand(["SET", `ludo:r:${broken}:log`, "not a stream"]);
  const message = (sid, extra = {}) => ({ sid, token: "", at: 1, from: "p", ev: "move", dataJson: '{"x":1}', withFrom: true, deliver: true, ...extra });
  const cases = [
    [room, message("sid-ann"), ["ok", 1]],
    [room, message("sid-nobody"), ["notmember"]],
    [broken, message("sid-ben"), Error],
    ["t7#nosuchroom", message("sid-ann"), ["gone"]],
    [room, message("sid-ann", { after: "1" }), ["ok", 2]],
    [room, message("sid-ann", { after: "1" }), ["moved"]],
    [room, message("sid-ann"), ["ok", 3]],
  ];
  const answers = await Promise.allSettled(cases.map(([r, m]) => store.append(r, m)));
  answers.forEach((a, i) => {
    const expected = cases[i][2];
    if (expected === Error) assert.equal(a.status, "rejected", `case ${i}`);
    else assert.deepEqual(a.status === "fulfilled" ? [...a.value] : a.reason, expected, `case ${i}`);
  });
  const log = await client.sendCommand(["XRANGE", `ludo:r:${room}:log`, "-", "+"]);
  assert.deepEqual(log.map(([id]) => id), ["0-1", "0-2", "0-3"]);
});
