"use strict";

const { test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload } = require("./helpers");
const { startRedis, redisServerPath } = require("./redis");

const NO_REDIS = redisServerPath() === null ? "redis-server is not installed (apt-get install redis-server)" : false;

// The backend's word on codes, as its seat check gives it: a code's table, its host, and who entered it.
// Each test has codes of its own, so that a cluster's rooms left in Redis by one test meet no other.
const CODES = {};
let codes = 0;
function newCode(entered = ["player-2"]) {
  const code = `C${String(++codes).padStart(5, "0")}`;
  CODES[code] = { lobbyId: "paid-T1", maxp: 2, host: "player-1", entered };
  return code;
}

function seatCheck(path, body) {
  if (path !== "/internal/v1/friends/seat") return null;
  const code = CODES[body.code];
  if (!code) return { status: 200, body: { success: false, error: "No table has this code" } };
  if (body.userId !== code.host && !code.entered.includes(body.userId)) return { status: 200, body: { success: false, error: "not entered" } };
  return { status: 200, body: { success: true, data: { code: body.code, lobbyId: code.lobbyId, maxp: code.maxp, host: body.userId === code.host } } };
}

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

// Each rule on one relay's own store and on a cluster's (Redis) alike.
function friendsTest(name, body) {
  for (const store of ["memory", "redis"]) {
    test(`${name} (${store} store)`, { skip: store === "redis" && NO_REDIS }, async (t) => {
      const h = await startRelay({ backend: { internalReply: seatCheck }, ...(store === "redis" ? { redis: client } : {}) });
      t.after(() => h.close());
      await body(h);
    });
  }
}

// A client that joins and is seated: its first "join" naming it.
async function joined(h, n, extra) {
  const c = await h.connect(`token-${n}`);
  c.emit("join", joinPayload("paid-T1", 2, extra));
  c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${n}`));
  return c;
}

// Gives the relay time to act on what a client sent: its own echo comes back after it.
async function settled(c) {
  const room = `nowhere-${Math.random()}`;
  c.emit("sendToRoom", { room, ev: "sync", data: {} });
  await new Promise((resolve) => setTimeout(resolve, 200));
}

friendsTest("players of a code share a room of their own, and nobody without the backend's word is seated there", async (h) => {
  const code = newCode();
  const host = await joined(h, 1, { code });
  const friend = await joined(h, 2, { code });
  const room = host.update.roomName;
  assert.equal(friend.update.roomName, room);
  await host.next("join", (d) => d.users.length === 2);

  // A public player of the same table gets a room of its own, not the private one.
  const stranger = await joined(h, 3);
  assert.notEqual(stranger.update.roomName, room);

  // A player the backend does not know for the code, and a made-up code, are not seated anywhere.
  for (const [n, given] of [[4, code], [5, "ZZZZZZ"]]) {
    const c = await h.connect(`token-${n}`);
    c.emit("join", joinPayload("paid-T1", 2, { code: given }));
    await settled(c);
    assert.deepEqual(c.received("join"), [], `player-${n} was seated`);
  }
  assert.deepEqual(host.received("join").map((j) => j.data.users.length), [1, 2]);
});

friendsTest("only the host starts a private room, and the start names its code to the backend", async (h) => {
  const code = newCode();
  const host = await joined(h, 1, { code });
  const friend = await joined(h, 2, { code });
  const room = host.update.roomName;

  friend.emit("gameStart", { room, lobbyId: "paid-T1" });
  friend.emit("joinbot", { userId: "player-2Ludo", name: "Bot", lobbyId: "paid-T1", isBot: "1" });
  await settled(friend);
  assert.equal(h.backend.internal.filter((c) => c.path === "/internal/v1/rooms/start").length, 0, "a guest's start went through");
  assert.deepEqual(friend.received("gameStart"), []);

  host.emit("gameStart", { room, lobbyId: "paid-T1" });
  for (const c of [host, friend]) assert.equal((await c.next("gameStart")).room, room);
  const [start] = h.backend.internal.filter((c) => c.path === "/internal/v1/rooms/start");
  assert.equal(start.body.code, code);
  assert.deepEqual(start.body.seats.map((s) => s.userId), ["player-1", "player-2"]);
});

friendsTest("a friend is seated only in the room its host opened: not before it, and not in a second one once it is full", async (h) => {
  const code = newCode(["player-2", "player-3"]);
  const early = await h.connect("token-2");
  early.emit("join", joinPayload("paid-T1", 2, { code }));
  await settled(early);
  assert.deepEqual(early.received("join"), [], "a friend opened the room before its host");

  const host = await joined(h, 1, { code });
  const friend = await joined(h, 2, { code });
  assert.equal(friend.update.roomName, host.update.roomName);
  const late = await h.connect("token-3");
  late.emit("join", joinPayload("paid-T1", 2, { code }));
  await settled(late);
  assert.deepEqual(late.received("join"), [], "a third friend got a room of its own");
});
