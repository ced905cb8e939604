"use strict";

// Several backends over one ledger: which backend each room's reports go to,
// and how they move when one fails and come back when it answers again.

const { test } = require("node:test");
const assert = require("node:assert/strict");
const http = require("node:http");
const { internalApi, backendPool, verifierOverPool } = require("../src/internal");
const { startRelay, joinPayload } = require("./helpers");

const KEY = "test-service-key-0123456789";

// Backends in front of one shared frame log, as real ones share one database:
// frames are applied by seq whoever receives them, a roll is drawn once per
// seq and answered again with the same number. Each backend can be told to
// misbehave: "reset" cuts the connection, "500" and "429" answer so, "hang"
// never answers, "refuse" answers a plain refusal.
async function startBackends(n) {
  // One map serves all n servers, so a frame or roll taken by one backend is known to the others.
  // `applied` is the seq of the last frame held, 0 for a room not seen before.
  const log = new Map(); // room -> { applied, frames }
  let draws = 0;
  // Map.set returns the map itself, hence the second get: a room's entry is made on first use and
  // the same object is handed out afterwards.
  const roomOf = (name) => log.get(name) ?? log.set(name, { applied: 0, frames: [] }).get(name);
  // Keeps a room's frames without gaps or repeats. With `applied` at 3, frames 2, 3, 4, 6 add just
  // 4: the first two are already held, and 6 ends the loop because 5 is missing.
  const apply = (room, frames) => {
    for (const f of frames ?? []) {
      if (f.seq <= room.applied) continue;
      if (f.seq !== room.applied + 1) break;
      room.frames.push(f);
      room.applied = f.seq;
    }
  };
  const backends = [];
  for (let i = 0; i < n; i++) {
    const b = { name: `b${i}`, mode: "ok", calls: [], url: "" };
    b.server = http.createServer(async (req, res) => {
      let text = "";
      for await (const chunk of req) text += chunk;
      const body = JSON.parse(text || "null");
      // Recorded before the key and the mode are looked at, so a call that is then cut, refused or
      // left hanging still counts in the tests' totals.
      b.calls.push({ path: req.url, body });
      const answer = (status, payload) => {
        res.writeHead(status, { "Content-Type": "application/json" });
        res.end(JSON.stringify(payload));
      };
      if (req.headers["x-service-key"] !== KEY) return answer(401, { success: false, error: "Unauthorized" });
      if (b.mode === "reset") return req.socket.destroy();
      // The request stays open with no answer, so it is the caller's own time limit that ends the
      // wait.
      if (b.mode === "hang") return;
      if (b.mode === "500") return answer(500, { success: false, error: "database away" });
      if (b.mode === "429") return answer(429, { success: false, error: "busy" });
      if (b.mode === "refuse") return answer(400, { success: false, error: "Unknown room" });
      if (req.url === "/internal/v1/rooms/start") return answer(200, { success: true, data: { gameId: body.room, refereed: true } });
      if (req.url === "/internal/v1/frames") {
        const rooms = body.rooms.map(({ room, frames }) => {
          apply(roomOf(room), frames);
          return { room, applied: roomOf(room).applied };
        });
        return answer(200, { success: true, data: { rooms } });
      }
      const m = req.url.match(/^\/internal\/v1\/rooms\/([^/]+)\/(frames|roll)$/);
      if (!m) return answer(404, { success: false, error: "Not found" });
      const room = roomOf(decodeURIComponent(m[1]));
      // Frames sent along with a roll go in first: in an empty room frame 1 brings `applied` to 1,
      // and a roll with seq 2 is then the next in line.
      apply(room, body.frames);
      if (m[2] === "frames") return answer(200, { success: true, data: { applied: room.applied } });
      // A roll asked again is recognised by its seq and sender and gets the stored number, with no
      // new draw.
      const done = room.frames.find((f) => f.seq === body.roll.seq && f.ev === "LudoDiceData");
      if (done && done.from === body.roll.from) return answer(200, { success: true, data: { DiceNo: done.data.DiceNo, applied: room.applied } });
      // A seq already held by another sender's roll or by another kind of frame ends here too, as
      // does one that skips ahead. The status is 200 with success false, unlike the failures set
      // by `mode`.
      if (body.roll.seq !== room.applied + 1) return answer(200, { success: false, error: "out of order" });
      // The count is shared by the backends and the numbers run 1 to 6 in turn, the seventh draw
      // giving 1 again, so drawing twice for one roll would show as a different number.
      const DiceNo = 1 + (draws++ % 6);
      room.frames.push({ ...body.roll, data: { ...body.roll.data, DiceNo } });
      room.applied = body.roll.seq;
      return answer(200, { success: true, data: { DiceNo, applied: room.applied } });
    });
    await new Promise((resolve) => b.server.listen(0, "127.0.0.1", resolve));
    // `byUrl` compares whole strings, so the closing slash must match the form in which the pool
    // gives its addresses back.
    b.url = `http://127.0.0.1:${b.server.address().port}/`;
    backends.push(b);
  }
  const byUrl = (url) => backends.find((b) => b.url === url);
  const close = async () => {
    for (const b of backends) {
      // `close` waits for open connections, and a hung request would keep it waiting. For a server
      // that a test has already closed, the callback gets an error, which here merely resolves the
      // promise.
      b.server.closeAllConnections();
      await new Promise((resolve) => b.server.close(resolve));
    }
  };
  return { backends, byUrl, log, close };
}

test("each room has one backend, the same on every relay whatever order it lists them in, and rooms spread over all", () => {
  const urls = ["http://127.0.0.1:7001/", "http://127.0.0.1:7002/", "http://127.0.0.1:7003/"];
  const one = backendPool(urls);
  const other = backendPool([...urls].reverse());
  const counts = new Map(urls.map((u) => [u, 0]));
  for (let i = 0; i < 3000; i++) {
    const room = `table-${i % 7}#${i.toString(16).padStart(12, "0")}`;
    const first = one.order(room)[0].url;
    assert.equal(other.order(room)[0].url, first);
    assert.equal(one.order(room)[0].url, first);
    counts.set(first, counts.get(first) + 1);
  }
  // 3000 rooms over three backends average 1000 each; the band allows a backend to be off by less
  // than 200.
  for (const n of counts.values()) assert.ok(n > 800 && n < 1200, `rooms per backend: ${[...counts.values()]}`);
  // A single address, with or without its slash, is one backend.
  assert.equal(backendPool(["http://127.0.0.1:7001", "http://127.0.0.1:7001/"]).backends.length, 1);
});

test("a room moves to its next backend when its own fails, only its own rooms move, and it comes back after the pause", async () => {
  const { backends, byUrl, close } = await startBackends(3);
  // The pool reads this clock instead of the real one, so a pause passes by adding to it, without
  // waiting.
  let clock = 1_000_000;
  const lines = [];
  const pool = backendPool(backends.map((b) => b.url), { now: () => clock, log: (l) => lines.push(l) });
  const api = internalApi({ pool, serviceKey: KEY });
  try {
    const rooms = Array.from({ length: 60 }, (_, i) => `room-${i}`);
    const home = new Map(rooms.map((r) => [r, byUrl(api.backendOf(r))]));
    // Taking the home of the first room ensures that `mine` holds at least one room; that `others`
    // does too is checked below.
    const down = home.get(rooms[0]);
    const mine = rooms.filter((r) => home.get(r) === down);
    const others = rooms.filter((r) => home.get(r) !== down);
    assert.ok(mine.length > 0 && others.length > 0);

    for (const mode of ["reset", "500", "429", "closed"]) {
      // Emptied for each mode, so that the count below covers this failure alone.
      down.calls = [];
      if (mode === "closed") {
        down.server.closeAllConnections();
        await new Promise((resolve) => down.server.close(resolve));
      } else down.mode = mode;
      for (const r of mine) {
        const reply = await api.postFrames(r, [], 2000);
        assert.equal(reply.ok, true, `${mode}: ${JSON.stringify(reply)}`);
      }
      // Only the first call found it failing; the rest went straight on, and no other room moved.
      if (mode !== "closed") assert.equal(down.calls.length, 1, mode);
      for (const r of others) assert.equal(api.backendOf(r), home.get(r).url);
      assert.notEqual(api.backendOf(mine[0]), down.url);

      // Back up, and asked again once its pause is over: its rooms return.
      if (mode === "closed") await new Promise((resolve) => down.server.listen(new URL(down.url).port, "127.0.0.1", resolve));
      down.mode = "ok";
      clock += 31_000;
      // Its pause over, it is asked again first with what nobody waits for: a roll still goes elsewhere.
      assert.equal(pool.order(mine[0])[0].url, down.url);
      // The second argument asks for the order of a call somebody waits for, which keeps the
      // backend behind the others until a call to it has succeeded.
      assert.notEqual(pool.order(mine[0], true)[0].url, down.url);
      down.calls = [];
      for (const r of mine) assert.equal((await api.postFrames(r, [], 2000)).ok, true);
      assert.equal(pool.order(mine[0], true)[0].url, down.url);
      // One call per room, so after the pause the posts went straight to their own backend.
      assert.equal(down.calls.length, mine.length, mode);
      assert.equal(api.backendOf(mine[0]), down.url);
    }
    assert.ok(lines.some((l) => l.includes(down.url) && l.includes("its rooms go to the next backend")));
    assert.ok(lines.some((l) => l.includes(down.url) && l.includes("answers again")));
  } finally {
    api.close();
    await close();
  }
});

test("a backend's refusal is its answer, a hung backend's time goes to the next one, and a retried roll gets the number drawn first", async () => {
  const { backends, byUrl, log, close } = await startBackends(2);
  const api = internalApi({ backendUrls: backends.map((b) => b.url), serviceKey: KEY });
  try {
    const room = "paid#cafe";
    const first = byUrl(api.backendOf(room));
    const second = backends.find((b) => b !== first);

    // "No" from the room's backend is not asked again elsewhere: the other would say the same.
    first.mode = "refuse";
    assert.deepEqual(await api.postFrames(room, [], 1000), { ok: false, status: 400, error: "Unknown room" });
    assert.equal(second.calls.length, 0);

    // A backend that never answers gets two thirds of the time, the next one the rest.
    first.mode = "hang";
    // Of the 900 ms, the hung backend may use about 600, which leaves 300 for the one that
    // answers.
    const started = Date.now();
    const frames = [{ seq: 1, at: 1, from: "relay", ev: "join", data: {} }];
    const reply = await api.roll(room, frames, { seq: 2, at: 2, from: "p1", ev: "LudoDiceData", data: {} }, 900);
    assert.equal(reply.ok, true, JSON.stringify(reply));
    assert.ok(Date.now() - started < 900);
    // The hung backend noted its call before going silent, so both bodies can be compared: the
    // next backend gets the same frames and the same roll.
    assert.deepEqual(first.calls.at(-1).body, second.calls.at(-1).body);

    // The roll's answer was lost: asked again, whichever backend is asked answers the same number.
    first.mode = "ok";
    for (const via of [second, first]) {
      // A client with a single address has no other backend to turn to, so each one must answer
      // for itself. No frames are sent, as the shared log already holds seq 1 and 2.
      const again = await internalApi({ backendUrls: [via.url], serviceKey: KEY }).roll(room, [], { seq: 2, at: 2, from: "p1", ev: "LudoDiceData", data: {} }, 1000);
      assert.deepEqual(again, reply);
    }
    assert.equal(log.get(room).frames.filter((f) => f.ev === "LudoDiceData").length, 1);
  } finally {
    api.close();
    await close();
  }
});

test("a room's report goes on through the next backend when its own dies mid-match: every frame acknowledged once, in order", async () => {
  const { backends, byUrl, log, close } = await startBackends(3);
  const api = internalApi({ backendUrls: backends.map((b) => b.url), serviceKey: KEY });
  const h = await startRelay({ internal: api, report: { firstRetryMs: 20 } });
  try {
    const [a, b] = [await h.connect("token-1"), await h.connect("token-2")];
    for (const c of [a, b]) c.emit("join", joinPayload("paid-T1", 2));
    // Waiting for the list with two users makes sure both players are in the room before the game
    // starts.
    const { roomName: room } = await b.next("join", (d) => d.users.length === 2);
    a.emit("gameStart", { room, lobbyId: "paid-T1", userId: "player-1" });
    await b.next("gameStart");
    const home = byUrl(api.backendOf(room));
    const numbers = [];
    for (let i = 0; i < 120; i++) {
      if (i === 40) {
        // By now 40 messages are sent and four rolls drawn (i = 9, 19, 29, 39). The close is not
        // awaited, so the match goes on while the backend goes down.
        home.server.closeAllConnections();
        home.server.close();
      }
      if (i % 10 === 9) {
        a.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: "player-1", i } });
        // The number is taken from what the other player receives, to be compared at the end with
        // what the backends logged.
        numbers.push((await b.next("LudoDiceData", (d) => d.i === i)).DiceNo);
      } else a.emit("sendToRoom", { room, ev: "LudoData", data: { i } });
      if (i % 7 === 0) await new Promise((resolve) => setTimeout(resolve, 5));
    }
    // 119 is a roll and was awaited in the loop, so 118 is the last plain message still to arrive.
    await b.next("LudoData", (d) => d.i === 118);
    const end = Date.now() + 5000;
    // Players may have a message before its report reaches the log, so the log is polled for up to
    // five seconds.
    while ((log.get(room)?.frames.length ?? 0) < 120 && Date.now() < end) await new Promise((resolve) => setTimeout(resolve, 10));
    const frames = log.get(room).frames;
    // Message i must be the frame with seq i + 1: a lost, repeated or reordered frame breaks this
    // list or the next.
    assert.deepEqual(frames.map((f) => f.seq), Array.from({ length: 120 }, (_, i) => i + 1));
    assert.deepEqual(frames.map((f) => f.data.i), Array.from({ length: 120 }, (_, i) => i));
    assert.deepEqual(frames.filter((f) => f.ev === "LudoDiceData").map((f) => f.data.DiceNo), numbers);
    assert.ok(!h.lines.some((l) => l.includes("reporting stopped")), h.lines.join("\n"));
  } finally {
    await h.close();
    await close();
  }
});

test("token checks go on to the next backend when one cannot say", async () => {
  const UNAVAILABLE = Symbol("unavailable");
  const pool = backendPool(["http://127.0.0.1:7001/", "http://127.0.0.1:7002/"]);
  const asked = [];
  // The pool's verifier builds one check per address. The symbol means that this backend cannot
  // say, which a plain answer about the token could not be mistaken for.
  const verify = verifierOverPool(pool, (url) => async (token) => {
    asked.push(url);
    return url.endsWith(":7001/") ? UNAVAILABLE : { id: `player-of-${token}` };
  }, UNAVAILABLE);
  for (const token of ["t1", "t2", "t3", "t4"]) assert.deepEqual(await verify(token), { id: `player-of-${token}` });
  // Once it failed, the backend that could not say is asked last.
  assert.equal(asked.filter((u) => u.endsWith(":7001/")).length, 1);
});
