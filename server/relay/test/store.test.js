"use strict";

// The rules of seating, starting and leaving, as the room store decides them: the same cases
// against the store of one relay process and against the Redis store of a cluster, which must
// answer alike (the relay's handlers are written once over either).
const { test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const { createMemoryStore } = require("../src/store-memory");
const { createRedisStore } = require("../src/store-redis");
const { startRedis, redisServerPath } = require("./redis");

const NO_REDIS = redisServerPath() === null ? "redis-server is not installed (apt-get install redis-server)" : false;

let redis;
let client;
before(async () => {
  if (NO_REDIS) return;
  redis = await startRedis();
  client = require("redis").createClient({ url: redis.url });
  await client.connect();
});
after(async () => {
  await client?.quit();
  await redis?.stop();
});

const delivered = [];
const io = { to: (room) => ({ emit: (ev, res) => delivered.push({ room, res }) }) };
let tables = 0;

// A store of each form, and a table of its own for each case (the Redis one is shared).
const forms = [
  ["one relay", async () => createMemoryStore({ io, node: "relay-a" })],
  ["a cluster", async () => createRedisStore({ redis: client, node: "relay-a" }), NO_REDIS],
];

function storeTest(name, body) {
  for (const [form, make, skip] of forms) {
    test(`${name} (${form})`, { skip }, async () => {
      const store = await make();
      const lobby = `T${++tables}`;
      let n = 0;
      const seat = async (userId, maxp = 2, t = lobby) => {
        const reply = await store.seat(t, maxp, userId, JSON.stringify({ userId }), `s-${userId}`, `${t}#${++n}`, Date.now());
        assert.equal(reply[0], "ok");
        return reply[1];
      };
      const ids = async (room) => (await store.members(room)).map((m) => m.user.userId);
      await body({ store, seat, ids, lobby });
    });
  }
}

storeTest("players are seated in the oldest open room of their table, apart by table and by seat count", async ({ store, seat, ids, lobby }) => {
  const names = [];
  for (const id of ["a", "b", "c", "d", "e"]) names.push(await seat(id));
  // Each seating offers the name of a new room (its count), used only when no open room has a seat.
  assert.deepEqual(names, [`${lobby}#1`, `${lobby}#1`, `${lobby}#3`, `${lobby}#3`, `${lobby}#5`]);
  // A seat freed in the first room is taken before the newer room's.
  assert.equal((await store.leave(`${lobby}#1`, "s-a", "", "leave", Date.now(), false))[0], "left");
  assert.equal(await seat("f"), `${lobby}#1`);
  assert.deepEqual(await ids(`${lobby}#1`), ["b", "f"]);
  assert.equal(await seat("g", 4), `${lobby}#7`, "four seats are another room");
  assert.equal(await seat("h", 2, `${lobby}x`), `${lobby}x#8`, "another table is another room");
});

storeTest("a started room takes no newcomers but still takes bots; a second start changes nothing", async ({ store, seat, ids }) => {
  const room = await seat("a", 4);
  const started = await store.start(room, "s-a", "hold-1", 5000);
  assert.equal(started[0], "ok");
  assert.deepEqual(started.slice(2).map((s) => JSON.parse(s).id), ["a"]);
  assert.deepEqual(await store.start(room, "s-a", "hold-2", 5000), ["again"]);
  assert.deepEqual(await store.start(room, "s-nobody", "hold-3", 5000), ["notmember"]);
  assert.equal((await store.started(room, "hold-1", false, false, { ev: "gameStart", data: {} }))[0], "ok");
  assert.notEqual(await seat("b", 4), room);
  assert.equal((await store.joinBot(room, "s-a", "aLudo", JSON.stringify({ userId: "aLudo" }), Date.now()))[0], "ok");
  assert.deepEqual(await ids(room), ["a", "aLudo"]);
});

storeTest("a seated player is not seated twice: another socket takes the seat over, and the old one speaks no more", async ({ store, seat, ids }) => {
  const room = await seat("a", 4);
  const again = await store.seat(room.split("#")[0], 4, "a", JSON.stringify({ userId: "a" }), "s-a2", "unused#9", Date.now());
  assert.deepEqual(again, ["ok", room, "s-a"]);
  assert.deepEqual(await ids(room), ["a"]);
  const move = { sid: "s-a", token: "", at: Date.now(), from: "a", ev: "m", data: {}, dataJson: "{}", withFrom: true, deliver: true, release: false };
  assert.equal((await store.append(room, move))[0], "notmember");
  assert.equal((await store.append(room, { ...move, sid: "s-a2" }))[0], "ok");
  assert.deepEqual(await store.leave(room, "s-a", "", "leave", Date.now(), false), ["none"], "the old socket no longer unseats the player");
});

storeTest("a seat in a room whose match is over is not taken back: another socket of the player is seated anew", async ({ store, seat }) => {
  const room = await seat("a", 2);
  await store.start(room, "s-a", "hold-1", 5000);
  await store.started(room, "hold-1", true, true, { ev: "gameStart", data: {} });
  await store.markOver(room);
  const again = await store.seat(room.split("#")[0], 2, "a", JSON.stringify({ userId: "a" }), "s-a2", `${room.split("#")[0]}#new${tables}`, Date.now());
  assert.equal(again[0], "ok");
  assert.notEqual(again[1], room);
  assert.equal(again[2], "", "no socket's seat is taken over");
});

storeTest("only the first human seats bots, never past the room's size", async ({ store, seat }) => {
  const room = await seat("a");
  await seat("b");
  const bot = (sid, id) => store.joinBot(room, sid, id, JSON.stringify({ userId: id }), Date.now());
  assert.deepEqual(await bot("s-b", "bLudo"), ["notadmin"]);
  assert.deepEqual(await bot("s-a", "aLudo"), ["full"]);
});

storeTest("the room goes when its last human leaves, bots and all", async ({ store, seat, ids }) => {
  const room = await seat("a", 4);
  await seat("b", 4);
  await store.joinBot(room, "s-a", "aLudo", JSON.stringify({ userId: "aLudo" }), Date.now());
  assert.deepEqual((await store.leave(room, "s-a", "", "leave", Date.now(), false)).slice(0, 1), ["left"]);
  assert.deepEqual(await ids(room), ["b", "aLudo"]);
  assert.deepEqual((await store.leave(room, "s-b", "", "leave", Date.now(), false)).slice(0, 1), ["removed"]);
  assert.equal(await store.field(room, "started"), null);
  assert.notEqual(await seat("c", 4), room, "a newcomer never lands among orphaned bots");
});

storeTest("a held room makes other writers wait, its holder writes, and what follows a roll left uncertain comes after it if it was drawn", async ({ store, seat }) => {
  const room = await seat("a");
  const token = "start-hold";
  await store.start(room, "s-a", token, 10_000);
  const move = { sid: "s-a", token: "", at: Date.now(), from: "a", ev: "m", data: {}, dataJson: "{}", withFrom: true, deliver: true, release: false };
  assert.deepEqual(await store.append(room, move), ["busy"]);
  // A seated player coming back meanwhile waits too, told which room it waits for.
  assert.deepEqual(await store.seat(room.split("#")[0], 2, "a", JSON.stringify({ userId: "a" }), "s-a", "unused#9", Date.now()), ["busy", room]);
  await store.started(room, token, true, true, { ev: "gameStart", data: {} });
  assert.deepEqual(await store.append(room, move), ["ok", 1]);
  const begun = await store.rollBegin(room, "s-a", "roll-hold", 10_000, JSON.stringify({ from: "a", data: {} }));
  assert.deepEqual([begun[0], Number(begun[1]), Number(begun[2])], ["ok", 2, 0], "the roll is frame 2; nothing acknowledged yet");
  assert.deepEqual(await store.append(room, move), ["busy"]);
  // The roll's answer was lost and the backend could not say: the hold goes, the seq stays uncertain.
  assert.deepEqual(await store.rollSettle(room, "roll-hold", 2, ""), ["unknown"]);
  if (store.renumbers) {
    // One relay plays on: the next frame takes the seq for now, no roll begins before the backend
    // has said, and once it says it drew that roll the frame moves past it.
    assert.deepEqual(await store.append(room, move), ["ok", 2]);
    assert.deepEqual(await store.rollBegin(room, "s-a", "roll-2", 10_000, "{}"), ["unsure", "2"]);
    assert.equal(store.resolve(room, 2), true);
  } else {
    // The log is shared: nothing is numbered before the backend has said.
    assert.deepEqual(await store.append(room, move), ["stale", "2"]);
    assert.deepEqual(await store.rollSettle(room, "", 2, "1"), ["ok"]);
    assert.deepEqual(await store.append(room, move), ["ok", 3]);
  }
  const [acked, ...texts] = await store.logRead(room, 0, 3, 10);
  assert.equal(Number(acked), 0);
  assert.deepEqual(texts.map((t) => JSON.parse(t).seq), [1, 3]);
  assert.equal(await store.acked(room, 1), 1);
  assert.deepEqual((await store.logRead(room, 0, 3, 10)).slice(1).map((t) => JSON.parse(t).seq), [3]);
});
