"use strict";

// A dropped player of a started match keeps its seat for a while.

const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload } = require("./helpers");

/**
 * Short enough to wait out in a test, long enough for a client to drop and come back within it.
 */
const GRACE_MS = 400;

/**
 * Every test gets a relay and backend of its own, so log lines and room counts belong to it alone.
 * The options come last and can replace the grace. The close is registered before the body runs,
 * so it happens after a failure too.
 */
function relayTest(name, body, options = {}) {
  test(name, async (t) => {
    const h = await startRelay({ disconnectGraceMs: GRACE_MS, ...options });
    t.after(() => h.close());
    await body(h);
  });
}

const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

/**
 * The check must be synchronous here: its result is not awaited, and a promise would count as true
 * at once.
 */
const until = async (what, check, timeoutMs = 5000) => {
  const end = Date.now() + timeoutMs;
  while (!check()) {
    if (Date.now() > end) throw new Error(`timed out waiting for ${what}`);
    await sleep(5);
  }
};

async function join(h, i, lobbyId, maxp) {
  const c = await h.connect(`token-${i}`);
  c.emit("join", joinPayload(lobbyId, maxp));
  // The update kept is the first that lists the player itself, so it shows the table as of its own
  // join.
  c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${i}`));
  return c;
}

async function started(h, n, lobbyId = "T1", maxp = 4) {
  const clients = [];
  // Joining one by one fixes the seats in player order, which the tests rely on when they index
  // into users.
  for (let i = 1; i <= n; i++) clients.push(await join(h, i, lobbyId, maxp));
  const room = clients[0].update.roomName;
  clients[0].emit("gameStart", { room, lobbyId, userId: "player-1" });
  for (const c of clients) await c.next("gameStart");
  return { clients, room };
}

// What a dropped network does: the transport goes away without a word.
function drop(c) {
  const gone = c.gone;
  // Closes the connection beneath socket.io, so no goodbye is sent, unlike socket.disconnect().
  // The test clients do not reconnect by themselves; a test that wants the player back connects a
  // new one.
  c.socket.io.engine.close();
  return gone;
}

const ids = (users) => users.map((u) => u.userId);
/**
 * Counts both ways of going, so that an empty list means no departure of either kind.
 */
const departures = (c) => c.inbox.filter((m) => m.ev === "disconnect" || m.ev === "leave");

relayTest("a player who drops and comes back within the grace keeps its seat, and the others hear no departure", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  await drop(b);
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
  await a.next("LudoData", (d) => d.n === 1);
  // The line gives the grace in seconds: 400 ms reads "0.4 s".
  await until("the drop", () => h.lines.some((l) => l.includes(`player player-2: `) && l.endsWith(`; seat in room ${room} held for ${GRACE_MS / 1000} s`)));

  // The client reconnects and joins the table again, as it does after a drop.
  const back = await h.connect("token-2");
  back.emit("join", joinPayload("paid-T1", 2));
  const update = await back.next("join");
  assert.equal(update.roomName, room);
  assert.deepEqual(ids(update.users), ["player-1", "player-2"]);
  assert.ok(h.lines.some((l) => l.includes(`player player-2 took its seat in room ${room} back after`)));

  // Its messages flow again, a roll of this refereed room included, and it hears the room.
  back.emit("sendToRoom", { room, ev: "PauseRequest", data: { PlayerID: "player-2", RoomId: room } });
  back.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: "player-2", PlayerNo: 3, DiceNo: 6, RoomId: room } });
  assert.deepEqual(await a.next("PauseRequest"), { PlayerID: "player-2", RoomId: room });
  // The fake backend draws 4 unless told otherwise, so the 6 that was sent has been replaced.
  assert.equal((await a.next("LudoDiceData")).DiceNo, 4);
  a.emit("sendToRoom", { room, ev: "GetUserPauseData", data: { PlayerID: "player-1" } });
  await back.next("GetUserPauseData");

  // Long after the grace, still nobody has heard of a departure.
  await sleep(GRACE_MS + 200);
  // Once the echo is back, the relay has handled what came before it, so a departure announced by
  // then would be in the inbox.
  await a.roundTrip(room);
  assert.deepEqual(departures(a), []);
  assert.ok(!h.backend.framesOf(room).some((f) => f.ev === "disconnect"));
  // The seat now belongs to the new connection, not to the one that dropped.
  assert.deepEqual(h.relay.registry.roomOfSocket(back.socket.id)?.name, room);
});

for (const { how, go } of [
  { how: "its grace runs out", go: async () => {} },
  // Gone to another table, it is not coming back: its seat is given up at once.
  { how: "it joins another table", go: (h) => join(h, 2, "T2", 4) },
]) {
  relayTest(`a dropped player's departure is announced once, in its place among the frames, when ${how}`, async (h) => {
    const { clients: [a, b, c], room } = await started(h, 3);
    a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
    await b.next("LudoData", (d) => d.n === 1);
    await drop(b);
    const droppedAt = Date.now();
    a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 2 } });
    await c.next("LudoData", (d) => d.n === 2);
    await go(h);

    const notice = await a.next("disconnect");
    const waited = Date.now() - droppedAt;
    // The relay and the test notice the drop at slightly different moments, so 20 ms of slack are
    // allowed: 380 ms is enough.
    if (how === "its grace runs out") assert.ok(waited >= GRACE_MS - 20, `announced after ${waited} ms`);
    else assert.ok(waited < GRACE_MS, `announced after ${waited} ms`);
    // What is left of seats 1, 2, 3 is the first and the third, in that order and with unchanged
    // user entries.
    assert.deepEqual(notice, { room, userId: "player-2", users: [a.update.users[0], c.update.users[2]] });
    assert.deepEqual(await c.next("disconnect"), notice);
    a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 3 } });
    await c.next("LudoData", (d) => d.n === 3);

    // Another full grace goes by, so that a timer still running after the first announcement would
    // show up as a second one.
    await sleep(GRACE_MS);
    await a.roundTrip(room);
    assert.equal(departures(a).length, 1, "announced once");
    await until("the frames", () => h.backend.framesOf(room).some((f) => f.data.n === 3));
    const frames = h.backend.framesOf(room);
    assert.deepEqual(frames.map((f) => f.seq), frames.map((_, i) => i + 1));
    // The sync frames come from roundTrip. A departure has no n in its data, so its label falls
    // back to the userId and names the relay as sender.
    assert.deepEqual(
      frames.filter((f) => f.ev !== "sync").map((f) => `${f.ev}:${f.from}:${f.data.n ?? f.data.userId}`),
      ["LudoData:player-1:1", "LudoData:player-1:2", "disconnect:relay:player-2", "LudoData:player-1:3"],
    );
    assert.deepEqual(frames.find((f) => f.ev === "disconnect").data, notice);
    const why = how === "its grace runs out" ? `it did not come back within ${GRACE_MS / 1000} s` : "it joined another table";
    assert.ok(h.lines.some((l) => l === `player player-2 gives up its seat in room ${room}: ${why}`));
  });
}

relayTest("a leave or a closed socket in a started room, and a drop before the start, are announced at once", async (h) => {
  const { clients: [a, b, c, d], room } = await started(h, 4);
  b.emit("leave", { room });
  assert.equal((await a.next("leave")).userId, "player-2");
  // A client that closes its socket itself is not coming back to it.
  c.socket.disconnect();
  assert.equal((await a.next("disconnect")).userId, "player-3");

  // The first room has started, so these two land in a new one on the same table. Nobody starts
  // it, and a drop there is not held.
  const [e, f] = [await join(h, 5, "T1", 4), await join(h, 6, "T1", 4)];
  await drop(f);
  // The grace is 30 s in this test and next() gives up after 5 s, so only a departure announced at
  // once can arrive in time.
  assert.deepEqual(ids((await e.next("disconnect")).users), ["player-5"]);
  assert.deepEqual(departures(d).map((m) => `${m.ev}:${m.data.userId}`), ["leave:player-2", "disconnect:player-3"]);
}, { disconnectGraceMs: 30_000 });

relayTest("a room whose every human dropped stays for the grace; the first back finds it and hears the other go", async (h) => {
  const { clients: [a, b], room } = await started(h, 2);
  a.emit("joinbot", { userId: "player-1Ludo", name: "Bot", lobbyId: "T1", avtar: "x.png", isBot: "1" });
  await b.next("join", (d) => d.users.length === 3);
  // Only the bot is left connected to nobody, so from here on it is the held seats that keep the
  // room alive.
  await Promise.all([drop(a), drop(b)]);
  await sleep(GRACE_MS / 2);
  assert.equal(h.relay.registry.size, 1);

  const back = await join(h, 1, "T1", 4);
  assert.equal(back.update.roomName, room);
  // Player 2 is still listed because its own grace has not run out yet; the next line hears it
  // end.
  assert.deepEqual(ids(back.update.users), ["player-1", "player-2", "player-1Ludo"]);
  assert.deepEqual(ids((await back.next("disconnect")).users), ["player-1", "player-1Ludo"]);

  // Once the last human's grace runs out too, the room is gone, and the referee heard who went last.
  await drop(back);
  // Allows 1200 ms, three times the grace that the last drop has just begun.
  await until("the room to go", () => h.relay.registry.size === 0, GRACE_MS * 3);
  await until("the last frame", () => h.backend.framesOf(room).filter((f) => f.ev === "disconnect").length === 2);
  assert.deepEqual(h.backend.framesOf(room).filter((f) => f.ev === "disconnect").map((f) => f.data.userId), ["player-2", "player-1"]);
});

relayTest("a relay that shuts down reports no departure, neither of its own closing nor of seats it held", async (h) => {
  const { clients: [a, b], room } = await started(h, 2);
  await drop(b);
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
  await a.next("LudoData");
  // Player 2's seat is still held and player 1 is still connected, so the shutdown meets both
  // cases.
  await h.relay.close({ flushMs: 1000 });
  // Waits past the moment when the held seat would have been given up, so that a late report would
  // be caught.
  await sleep(GRACE_MS + 200);
  assert.deepEqual(h.backend.framesOf(room).map((f) => f.ev), ["LudoData"]);
});
