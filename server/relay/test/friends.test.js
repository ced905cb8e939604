"use strict";

const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload } = require("./helpers");

// The backend's word on codes, as its seat check gives it: a code's table, its host, and who entered it.
const CODES = { ABCDEF: { lobbyId: "paid-T1", maxp: 2, host: "player-1", entered: ["player-2"] } };

function seatCheck(path, body) {
  if (path !== "/internal/v1/friends/seat") return null;
  const code = CODES[body.code];
  if (!code) return { status: 200, body: { success: false, error: "No table has this code" } };
  if (body.userId !== code.host && !code.entered.includes(body.userId)) return { status: 200, body: { success: false, error: "not entered" } };
  return { status: 200, body: { success: true, data: { code: body.code, lobbyId: code.lobbyId, maxp: code.maxp, host: body.userId === code.host } } };
}

function friendsTest(name, body) {
  test(name, async (t) => {
    const h = await startRelay({ backend: { internalReply: seatCheck } });
    t.after(() => h.close());
    await body(h);
  });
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
  const host = await joined(h, 1, { code: "ABCDEF" });
  const friend = await joined(h, 2, { code: "ABCDEF" });
  const room = host.update.roomName;
  assert.equal(friend.update.roomName, room);
  await host.next("join", (d) => d.users.length === 2);

  // A public player of the same table gets a room of its own, not the private one.
  const stranger = await joined(h, 3);
  assert.notEqual(stranger.update.roomName, room);

  // A player the backend does not know for the code, and a made-up code, are not seated anywhere.
  for (const [n, code] of [[4, "ABCDEF"], [5, "ZZZZZZ"]]) {
    const c = await h.connect(`token-${n}`);
    c.emit("join", joinPayload("paid-T1", 2, { code }));
    await settled(c);
    assert.deepEqual(c.received("join"), [], `player-${n} was seated`);
  }
  assert.deepEqual(host.received("join").map((j) => j.data.users.length), [1, 2]);
});

friendsTest("only the host starts a private room, and the start names its code to the backend", async (h) => {
  const host = await joined(h, 1, { code: "ABCDEF" });
  const friend = await joined(h, 2, { code: "ABCDEF" });
  const room = host.update.roomName;

  friend.emit("gameStart", { room, lobbyId: "paid-T1" });
  friend.emit("joinbot", { userId: "player-2Ludo", name: "Bot", lobbyId: "paid-T1", isBot: "1" });
  await settled(friend);
  assert.equal(h.backend.internal.filter((c) => c.path === "/internal/v1/rooms/start").length, 0, "a guest's start went through");
  assert.deepEqual(friend.received("gameStart"), []);

  host.emit("gameStart", { room, lobbyId: "paid-T1" });
  for (const c of [host, friend]) assert.equal((await c.next("gameStart")).room, room);
  const [start] = h.backend.internal.filter((c) => c.path === "/internal/v1/rooms/start");
  assert.equal(start.body.code, "ABCDEF");
  assert.deepEqual(start.body.seats.map((s) => s.userId), ["player-1", "player-2"]);
});
