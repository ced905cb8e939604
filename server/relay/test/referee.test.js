"use strict";

const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload, SERVICE_KEY } = require("./helpers");

/**
 * Registers one test with a relay of its own, closed afterwards even when the body throws. The
 * options are built when the file loads, before any body runs, so a body that wants to change the
 * backend's behaviour midway does it through a variable or object that the options' functions read
 * at call time.
 */
function relayTest(name, body, options) {
  test(name, async (t) => {
    const h = await startRelay(options);
    t.after(() => h.close());
    await body(h);
  });
}

/**
 * Seats players 1 to n one after the other. Each must see itself in a join before the next one
 * connects, so the seats follow the token numbers: `token-1` gets seat 1, `token-2` seat 2. The
 * join each client saw stays on it as `update`, mostly for its `roomName`. With the default `maxp`
 * of 4 a smaller n leaves seats free.
 */
async function seated(h, n, lobbyId = "paid-T1", maxp = 4) {
  const clients = [];
  for (let i = 1; i <= n; i++) {
    const c = await h.connect(`token-${i}`);
    c.emit("join", joinPayload(lobbyId, maxp));
    c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${i}`));
    clients.push(c);
  }
  return clients;
}

/**
 * Only the first client asks for the start, and every client must hear it; what each heard stays
 * on it as `start`, for the checks on `refereed`, `boost` and `dice`. `lobbyId` has no default
 * here, unlike in `seated`, and goes into the start message as given, so callers must pass it.
 */
async function started(h, n, lobbyId, maxp) {
  const clients = await seated(h, n, lobbyId, maxp);
  const room = clients[0].update.roomName;
  clients[0].emit("gameStart", { room, lobbyId, userId: "player-1" });
  for (const c of clients) c.start = await c.next("gameStart");
  return { clients, room };
}

/**
 * The check must be synchronous: it is not awaited, so a promise would count as true and end the
 * wait at once.
 */
const until = async (what, check, timeoutMs = 5000) => {
  const end = Date.now() + timeoutMs;
  while (!check()) {
    if (Date.now() > end) throw new Error(`timed out waiting for ${what}`);
    await new Promise((resolve) => setTimeout(resolve, 5));
  }
};

/**
 * A roll as a client sends it, claiming a 6. The backends in these tests answer with other
 * numbers, so a 6 that arrives is the client's own and a 3, 4 or 5 is the backend's. `extra` is
 * spread last and can replace any field, as `{ DiceNo: 3 }` does for the expected copy of a roll.
 */
const dice = (room, playerNo, extra = {}) => ({ PlayerID: `player-${playerNo}`, TournamentID: "paid-T1", DiceNo: 6, PlayerNo: playerNo, DiceManageCnt: 0, RoomId: room, ...extra });

relayTest("gameStart reports the room, its table and its seats to the backend with the service key", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  // Bots the admin seats before the start are seats like any other; each has a name.
  const bot = (userId, name) => ({ userId, name, balance: "10", lobbyId: "paid-T1", avtar: "x.png", isBot: "1" });
  // The two names try both edges of the rule for seat names: an empty one is replaced by the user
  // id, and one of 200 characters is cut to 60.
  a.emit("joinbot", bot("player-1Ludo", ""));
  a.emit("joinbot", bot("player-2Ludo", "N".repeat(200)));
  // Both bots must be seated before the start is sent, since the seats reported are those of that
  // moment.
  await b.next("join", (d) => d.users.length === 4);
  const before = Date.now();
  a.emit("gameStart", { room, lobbyId: "paid-T1", userId: "player-1" });
  for (const x of [a, b]) assert.deepEqual(await x.next("gameStart"), { room, lobbyId: "paid-T1", refereed: true });

  const [call] = h.backend.internal;
  assert.equal(call.path, "/internal/v1/rooms/start");
  assert.equal(call.key, SERVICE_KEY);
  // The time differs on every run, so it is taken out of the exact comparison and checked for its
  // form and for lying within 5 s of the test's own clock.
  const { startedAt, ...rest } = call.body;
  assert.deepEqual(rest, {
    room,
    lobbyId: "paid-T1",
    maxp: 4,
    seats: [
      { seat: 1, userId: "player-1", name: "P1", bot: false },
      { seat: 2, userId: "player-2", name: "P2", bot: false },
      { seat: 3, userId: "player-1Ludo", name: "player-1Ludo", bot: true },
      { seat: 4, userId: "player-2Ludo", name: "N".repeat(60), bot: true },
    ],
  });
  assert.match(startedAt, /^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$/);
  assert.ok(Math.abs(Date.parse(startedAt) - before) < 5000);
  assert.ok(!h.lines.some((l) => l.includes(SERVICE_KEY)), "the key is never logged");
});

for (const { name, options, calls } of [
  { name: "a free table", options: {}, calls: 1 },
  { name: "no service credential", options: { serviceKey: null }, calls: 0 },
  { name: "a backend that refuses the key", options: { serviceKey: "wrong" }, calls: 1 },
  // Asked again while the give-up lasts (the backend answers a repeated start as the first); a
  // backend that never answers in all that time has recorded nothing that a fee could be paid into.
  {
    name: "a backend that never answers in time",
    options: { startTimeoutMs: 200, startGiveUpMs: 700, backend: { internalReply: () => new Promise(() => {}) } },
    calls: 2,
  },
  { name: "a backend error", options: { startTimeoutMs: 500, startGiveUpMs: 500, backend: { internalReply: () => ({ status: 500, body: { success: false, error: "db" } }) } }, calls: 3 },
]) {
  relayTest(`with ${name} the room starts unrefereed and its rolls are relayed as sent`, async (h) => {
    // The table's id decides whether the room is a free one. The other cases use a paid table, so
    // there it is the missing or failed start that leaves the room without a referee.
    const lobbyId = name === "a free table" ? "T1" : "paid-T1";
    const { clients: [a, b], room } = await started(h, 2, lobbyId, 2);
    assert.equal(a.start.refereed, false);
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
    // The client's own 6 arrives unchanged, and the check below confirms that no roll was asked of
    // the backend.
    assert.equal((await b.next("LudoDiceData")).DiceNo, 6);
    assert.equal(h.backend.internal.filter((c) => c.path.endsWith("/roll")).length, 0);
    await a.roundTrip(room);
    const starts = h.backend.internal.filter((c) => c.path.endsWith("/start")).length;
    // The number of attempts depends on timing, so `calls` is a lower bound with some room above
    // it: 0 allows 0 to 2 calls, 1 allows 1 or 2, 2 allows 2 or 3, and 3 allows 3 or 4.
    assert.ok(starts >= calls && starts <= Math.max(calls, 1) + 1, `${starts} start calls`);
    // A free table is left out because its frames are reported although it has no referee; a paid
    // room whose start was not recorded has nothing to report to.
    if (name !== "a free table") assert.equal(h.backend.internal.filter((c) => c.path.endsWith("/frames")).length, 0, "an unrecorded room is not reported");
  }, options);
}

// The backend took longer than the relay waits for one answer (a freshly started cluster under
// load): the start is asked again, the room starts refereed as the backend recorded it, and its
// rolls are the backend's. It once started unrefereed with the clients' dice, both fees taken.
for (const late of ["an answer later than the wait", "a reset connection"]) {
  relayTest(`a start that gets ${late} is asked again and the room is refereed`, async (h) => {
    const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
    assert.equal(a.start.refereed, true);
    assert.equal(b.start.refereed, true);
    const starts = h.backend.internal.filter((c) => c.path.endsWith("/start"));
    assert.ok(starts.length >= 2, `${starts.length} start calls`);
    // The same `startedAt` in each attempt shows that the relay repeats one start and does not
    // make a new one for each try.
    assert.ok(starts.every((c) => c.body.room === room && c.body.startedAt === starts[0].body.startedAt), "the same start, asked again");
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
    // The client sent 6, so a 4 can only be the backend's number.
    assert.equal((await b.next("LudoDiceData")).DiceNo, 4);
    assert.equal(h.backend.internal.filter((c) => c.path.endsWith("/roll")).length, 1);
  }, {
    startTimeoutMs: 200,
    startGiveUpMs: 5000,
    backend: {
      internalReply: (() => {
        // The function around this runs once per test, so each of the two tests has its own flag.
        // Only the first start call is treated specially; undefined leaves every other call to the
        // fake backend's ordinary answer.
        let first = true;
        return (path, body) => {
          if (!path.endsWith("/start") || !first) return undefined;
          first = false;
          if (late === "a reset connection") return { reset: true };
          const answer = { status: 200, body: { success: true, data: { gameId: body.room, refereed: true } } };
          // 600 ms is past the 200 ms the relay waits for one answer and well within the 5000 ms
          // it keeps asking, so the first attempt times out and a later one succeeds.
          return new Promise((resolve) => setTimeout(() => resolve(answer), 600));
        };
      })(),
    },
  });
}

relayTest("every relayed message carries its sender's verified id, whatever the message claims", async (h) => {
  const [a, b] = await seated(h, 2, "T1", 4);
  const room = a.update.roomName;
  // player-2 writes as player-1 here. The data is delivered as written, and the `from` beside it
  // is what tells who really sent it.
  b.emit("sendToRoom", { room, ev: "LudoData", data: { PlayerID: "player-1", PlayerNo: 1, TokenNo: 2, TokenMove: 5 } });
  b.emit("sendToRoom", { room, ev: "DecreaseLife", data: { RoomId: room, from: "player-1" } });
  for (const c of [a, b]) {
    // The second message of the same sender: once it is here, the first must be in the inbox too.
    // The two joins took seq 1 and 2, which is why these have 3 and 4.
    await c.next("DecreaseLife");
    assert.deepEqual(c.inbox.filter((m) => m.ev !== "join"), [
      { ev: "LudoData", data: { PlayerID: "player-1", PlayerNo: 1, TokenNo: 2, TokenMove: 5 }, from: "player-2", seq: 3 },
      { ev: "DecreaseLife", data: { RoomId: room, from: "player-1" }, from: "player-2", seq: 4 },
    ]);
  }
});

relayTest("the backend hears every delivered frame once, in delivery order, seq from 1, with the relay's own notices", async (h) => {
  const { clients: [a, b, c], room } = await started(h, 3, "T1", 4);
  a.emit("joinbot", { userId: "player-1Ludo", name: "Ravi", balance: "10", lobbyId: "T1", avtar: "x.png", isBot: "1" });
  for (let i = 0; i < 15; i++) a.emit("sendToRoom", { room, ev: "LudoData", data: { n: i } });
  // Messages of two sockets have no order between them, so the second sender begins only after the
  // first one's last message was delivered. Without this wait the expected list of senders would
  // not be fixed.
  await b.next("LudoData", (d) => d.n === 14);
  for (let i = 15; i < 30; i++) b.emit("sendToRoom", { room, ev: "LudoData", data: { n: i } });
  await c.next("LudoData", (d) => d.n === 29);
  c.emit("leave", { room });
  await a.next("leave");
  b.socket.disconnect();
  await a.next("disconnect");
  a.socket.disconnect(); // the last human: nobody hears it, the referee still does

  // 34 frames: the bot's join, 30 moves, one leave and two disconnects. The humans' joins and the
  // start itself came before the reporting and are not among them.
  await until("all frames", () => h.backend.framesOf(room).length === 34);
  const frames = h.backend.framesOf(room);
  assert.deepEqual(frames.map((f) => f.seq), Array.from({ length: 34 }, (_, i) => i + 1));
  assert.deepEqual(frames.map((f) => `${f.ev}:${f.from}`), [
    "join:relay",
    ...Array.from({ length: 30 }, (_, i) => `LudoData:${i < 15 ? "player-1" : "player-2"}`),
    "leave:relay",
    "disconnect:relay",
    "disconnect:relay",
  ]);
  assert.deepEqual(frames.slice(1, 31).map((f) => f.data.n), Array.from({ length: 30 }, (_, i) => i));
  assert.deepEqual(frames[0].data.users.map((u) => u.userId), ["player-1", "player-2", "player-3", "player-1Ludo"]);
  // Index 31 follows the join at 0 and the moves at 1 to 30. A notice lists the users who remain,
  // so player-3 is already missing from its own leave.
  assert.deepEqual(frames[31].data, { room, userId: "player-3", users: frames[0].data.users.filter((u) => u.userId !== "player-3") });
  // After the last human has gone only the bot, fourth in the join's list, is left.
  assert.deepEqual(frames[33].data, { room, userId: "player-1", users: [frames[0].data.users[3]] });
  // The times are whole numbers and never run backwards; equal ones are allowed, as several frames
  // can fall into the same millisecond.
  assert.ok(frames.every((f, i) => Number.isInteger(f.at) && (i === 0 || f.at >= frames[i - 1].at)));
  assert.equal(h.backend.internal.filter((x) => x.path.endsWith("/frames")).length < 34, true, "frames travel in batches");
});

/**
 * Shared between the test's body and the backend's answers below, which look at it on each call.
 * It starts as down, so the outage is there from the first frame post.
 */
const outage = { down: true };
relayTest("a backend that fails gets the frames again from where it stopped, while delivery goes on", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "T1", 2);
  for (let i = 0; i < 20; i++) a.emit("sendToRoom", { room, ev: "LudoData", data: { n: i } });
  // Delivery does not wait for the backend.
  await b.next("LudoData", (d) => d.n === 19);
  await until("a few failed posts", () => h.backend.internal.filter((x) => x.path.endsWith("/frames")).length >= 3);
  // With a batch size of 3 the first post carries n 0, 1 and 2. The backend keeps them but answers
  // 503, so the relay does not know they arrived and has to send them again.
  assert.deepEqual(h.backend.framesOf(room).map((f) => f.data.n), [0, 1, 2], "one batch was applied before the answers stopped");
  assert.ok(h.lines.some((l) => l.includes(`room ${room}: frames not acknowledged`)));
  outage.down = false;
  await until("all frames", () => h.backend.framesOf(room).length === 20);
  // Each n stands here once and in order, although the first batch was sent more than once.
  assert.deepEqual(h.backend.framesOf(room).map((f) => f.data.n), Array.from({ length: 20 }, (_, i) => i));
  assert.ok(h.lines.some((l) => l.includes("backend reachable again")));
}, {
  report: { firstRetryMs: 20, maxRetryMs: 50, batchSize: 3 },
  backend: {
    // The first batch is applied but its answer is lost; then the backend is down.
    internalReply(path, body, backend) {
      if (!path.endsWith("/frames") || !outage.down) return undefined;
      // The room's name is the fifth piece of the path: "/internal/v1/rooms/<room>/frames" splits
      // into "", "internal", "v1", "rooms" and the name at index 4. It is encoded in the path, so
      // it is decoded before the lookup. An empty frame list means that this is the first batch.
      if (backend.framesOf(decodeURIComponent(path.split("/")[4])).length === 0) backend.referee(path, body);
      return { status: 503, body: { success: false, error: "down" } };
    },
  },
});

// Each case is set up so that its own bound is reached. For frames, 30 messages pass the limit of
// 20 while the first retry is still a second away. For time, retries every 20 ms go on until 200
// ms have passed.
for (const { bound, report } of [
  { bound: "frames", report: { firstRetryMs: 1000, maxPendingFrames: 20 } },
  { bound: "time", report: { firstRetryMs: 20, maxRetryMs: 20, giveUpAfterMs: 200 } },
]) relayTest(`a room whose backend stays down is given up with one clear line (bounded by ${bound})`, async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "T1", 2);
  for (let i = 0; i < 30; i++) a.emit("sendToRoom", { room, ev: "LudoData", data: { n: i } });
  await b.next("LudoData", (d) => d.n === 29);
  await until("the give-up line", () => h.lines.some((l) => l.includes(`room ${room}: reporting stopped`)));
  // What it held for the backend is let go: memory stays bounded.
  assert.deepEqual(h.relay.store.pending(room), { frames: 0, bytes: 0 });
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 30 } });
  assert.equal((await b.next("LudoData", (d) => d.n === 30)).n, 30, "the room plays on");
}, {
  report,
  backend: { internalReply: (path) => (path.endsWith("/frames") ? { status: 503, body: { success: false, error: "down" } } : undefined) },
});

relayTest("a roll in a refereed room is relayed with the backend's number; what follows waits for it", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  // The start came back refereed, which is the condition for the rolls below to go through the
  // backend.
  assert.equal(a.start.refereed, true);
  a.emit("sendToRoom", { room, ev: "SendChatMessage", data: { PlayerID: "player-1", RoomId: room, Message: "hi", gameName: "Ludo" } });
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1, { DiceNo: 6 }) });
  a.emit("sendToRoom", { room, ev: "LudoData", data: { PlayerID: "player-1", PlayerNo: 1, TokenNo: 1, TokenMove: 3 } });
  for (const c of [a, b]) {
    await c.next("LudoData");
    // The roll waits 150 ms for its number, yet the move sent after it stays behind it, and the
    // chat sent before it is not held up behind it either.
    assert.deepEqual(c.inbox.filter((m) => m.ev !== "join").map((m) => m.ev), ["gameStart", "SendChatMessage", "LudoDiceData", "LudoData"]);
    const rolled = c.inbox.find((m) => m.ev === "LudoDiceData");
    // seq: two joins, the start and the chat came first.
    assert.deepEqual(rolled, { ev: "LudoDiceData", data: dice(room, 1, { DiceNo: 3 }), from: "player-1", seq: 5 });
  }
  const [rollCall] = h.backend.internal.filter((x) => x.path.endsWith("/roll"));
  assert.equal(rollCall.path, `/internal/v1/rooms/${encodeURIComponent(room)}/roll`);
  assert.equal(rollCall.key, SERVICE_KEY);
  assert.deepEqual(rollCall.body.roll.data, dice(room, 1, { DiceNo: 6 }), "the client's own number goes along, to be ignored");
  assert.equal(rollCall.body.roll.from, "player-1");
  await until("all frames", () => h.backend.framesOf(room).length === 3);
  // The backend's seq begins after the start, so the chat is 1 and the roll 2, while the members
  // saw the same roll as 5. The two numberings are separate.
  assert.deepEqual(h.backend.framesOf(room).map((f) => `${f.seq}:${f.ev}`), ["1:SendChatMessage", "2:LudoDiceData", "3:LudoData"]);
}, {
  backend: {
    roll: () => ({ DiceNo: 3 }),
    // The draw takes a while: the move sent right after it must still come second.
    internalReply: async (path) => {
      // Only waits and then returns undefined, so the number still comes from the `roll` function
      // above.
      if (path.endsWith("/roll")) await new Promise((resolve) => setTimeout(resolve, 150));
    },
  },
});

relayTest("a roll the backend refuses is dropped and logged, and its seq is not used", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  // `dice(room, 3)` names player-3 in the message, but the backend's `roll` judges by `from`, the
  // sender's verified id, which is player-2. That is also the id in the log line.
  b.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 3) });
  b.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
  await a.next("LudoData");
  assert.equal(a.received("LudoDiceData").length + b.received("LudoDiceData").length, 0);
  assert.ok(h.lines.some((l) => l.includes('dropped "LudoDiceData" from player player-2: refused by the backend: not your turn')));
  await until("the frame", () => h.backend.framesOf(room).length === 1);
  // The move has seq 1, so the refused roll left no gap in the backend's numbering.
  assert.deepEqual(h.backend.framesOf(room).map((f) => `${f.seq}:${f.ev}`), ["1:LudoData"]);
}, { backend: { roll: (room, r) => (r.from === "player-2" ? { error: "not your turn" } : { DiceNo: 5 }) } });

for (const drawn of [false, true]) {
  relayTest(`a roll whose answer never came is sorted out afterwards (${drawn ? "it was drawn" : "it was not"})`, async (h) => {
    const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
    a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
    a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 2 } });
    await b.next("LudoData", (d) => d.n === 2);
    assert.equal(b.received("LudoDiceData").length, 0, "no number, no roll");
    // Delivery to the members runs ahead of the reporting, so the moves' arrival at the backend is
    // waited for separately.
    await until("the moves", () => h.backend.framesOf(room).filter((f) => f.ev === "LudoData").length === 2);
    const frames = h.backend.framesOf(room);
    // If the number was drawn, the backend already holds the roll as seq 1 and the moves must
    // become 2 and 3. If it was not, seq 1 is still free and the moves take 1 and 2. The relay
    // cannot tell which from the missing answer, and a wrong guess would either clash with the
    // roll or leave a gap.
    assert.deepEqual(frames.map((f) => `${f.seq}:${f.ev}`), drawn ? ["1:LudoDiceData", "2:LudoData", "3:LudoData"] : ["1:LudoData", "2:LudoData"]);
    // The next roll finds its seq free.
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
    assert.equal((await b.next("LudoDiceData")).DiceNo, 4);
  }, {
    rollTimeoutMs: 200,
    backend: {
      internalReply(path, body, backend) {
        // Only the roll asked under seq 1 loses its answer. The roll at the end of the test comes
        // under a later seq, 4 when the first was drawn and 3 when it was not, and is answered
        // normally.
        if (!path.endsWith("/roll") || body.roll.seq !== 1) return undefined;
        // The draw is made (or not) and its answer is lost.
        if (drawn) backend.referee(path, body);
        // A promise that never settles, so the relay's 200 ms limit for a roll is what ends the
        // wait.
        return new Promise(() => {});
      },
    },
  });
}

{
  // The backend goes away after the start, with a roll on its way (drawn, its answer lost), and comes back.
  const backendState = { down: false };
  relayTest("a room plays on while its backend is away after a roll whose answer was lost, and its frames arrive in order once it is back", async (h) => {
    const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
    a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 0 } });
    // The outage must begin after this frame is recorded: it takes seq 1, so the roll is asked
    // under seq 2, the number the backend below looks for.
    await until("the first frame", () => h.backend.framesOf(room).length === 1);
    backendState.down = true;
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
    for (let n = 1; n <= 5; n++) a.emit("sendToRoom", { room, ev: "LudoData", data: { n } });
    // Delivered while the backend is still away (a room waiting for it would give up after 10 s).
    await b.next("LudoData", (d) => d.n === 5);
    assert.equal(b.received("LudoDiceData").length, 0, "no number, no roll");
    backendState.down = false;
    await until("every move", () => h.backend.framesOf(room).filter((f) => f.ev === "LudoData").length === 6);
    const frames = h.backend.framesOf(room);
    assert.deepEqual(frames.map((f) => f.seq), frames.map((_, i) => i + 1));
    // The data of a roll has no `n`, so it shows as "roll". It stands between 0 and 1, where it
    // was drawn, although no member was ever shown it.
    assert.deepEqual(frames.map((f) => f.data.n ?? "roll"), [0, "roll", 1, 2, 3, 4, 5], "the moves after the roll the backend drew");
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
    assert.equal((await b.next("LudoDiceData")).DiceNo, 4);
  }, {
    rollTimeoutMs: 300,
    report: { firstRetryMs: 20, maxRetryMs: 50 },
    backend: {
      internalReply(path, body, backend) {
        if (!backendState.down) return undefined;
        // The roll is drawn, then the backend answers nothing more.
        if (path.endsWith("/roll") && body.roll.seq === 2) backend.referee(path, body);
        return { reset: true };
      },
    },
  });
}

relayTest("a room the backend refuses frames for is given up at once, not retried", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "T1", 2);
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
  // The refusal is an answer with status 200 and `success: false`. Unlike a 503 or a lost
  // connection, it would be the same on every retry, so the room is given up on the first one.
  await until("the give-up line", () => h.lines.some((l) => l.includes(`room ${room}: reporting stopped, the backend refused its frames: This room was not started`)));
  const posts = h.backend.internal.filter((x) => x.path.endsWith("/frames")).length;
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 2 } });
  await b.next("LudoData", (d) => d.n === 2);
  // A post that should not be made cannot be waited for, so the test leaves it 100 ms to show up
  // before comparing the counts.
  await new Promise((resolve) => setTimeout(resolve, 100));
  assert.equal(h.backend.internal.filter((x) => x.path.endsWith("/frames")).length, posts);
}, { backend: { internalReply: (path) => (path.endsWith("/frames") ? { status: 200, body: { success: false, error: "This room was not started" } } : undefined) } });

let startCalls = 0;
relayTest("a start whose connection was reset is sent again", async (h) => {
  const { clients: [a] } = await started(h, 2, "paid-T1", 2);
  assert.equal(a.start.refereed, true);
  assert.equal(startCalls, 2, "asked again after the reset");
}, {
  backend: {
    internalReply: (path) => {
      // The count goes up only for start calls, as the path is tested first. The first call
      // compares 0 with 0 and gets the reset; the second compares 1 and gets the ordinary answer,
      // which leaves the count at 2.
      if (!path.endsWith("/start") || startCalls++ > 0) return undefined;
      return { reset: true };
    },
  },
});

relayTest("roll requests far faster than turns come reach the backend at a bounded rate, the rest dropped", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  for (let i = 0; i < 200; i++) b.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 3, { i }) });
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
  await b.next("LudoData");
  // This follows the 200 rolls on the same socket, so the relay has been through all of them
  // before the calls are counted.
  await b.roundTrip(room);
  const asked = h.backend.internal.filter((x) => x.path.endsWith("/roll")).length;
  // The limit is 60 at once and 30 a second, so 70 leaves room for the 10 further rolls that a
  // third of a second allows while the burst is being handled.
  assert.ok(asked <= 70, `${asked} rolls reached the backend`);
  assert.ok(h.lines.some((l) => l.includes('dropped "LudoDiceData" from player player-2: more than 60 rolls at once or 30 a second')));
});

relayTest("the Boost lists of the backend's start answer reach every member with the start", async (h) => {
  const { clients: [a, b] } = await started(h, 2, "paid-T1", 2);
  // The two players have different numbers, so lists given to the wrong player would show.
  for (const c of [a, b]) assert.deepEqual(c.start.boost, { "player-1": 3, "player-2": 7 });
}, {
  backend: {
    internalReply: (path, body) =>
      path.endsWith("/start")
        ? { status: 200, body: { success: true, data: { gameId: body.room, refereed: true, boost: { "player-1": 3, "player-2": 7 } } } }
        : undefined,
  },
});

relayTest("the players' seeds go to the backend with the start, its dice commitment reaches every member, and each roll says whose number it is", async (h) => {
  // The first seed is plain letters and digits; the second has spaces and a comma and must not
  // leave the relay.
  const seeds = ["a1b2c3d4e5f60718", "not a seed, has spaces"];
  const clients = [];
  for (let i = 1; i <= 2; i++) {
    const c = await h.connect(`token-${i}`);
    c.emit("join", joinPayload("paid-T1", 2, { clientSeed: seeds[i - 1] }));
    c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${i}`));
    clients.push(c);
  }
  const [a, b] = clients;
  const room = a.update.roomName;
  a.emit("gameStart", { room, lobbyId: "paid-T1", userId: "player-1" });
  for (const c of clients) c.start = await c.next("gameStart");
  const start = h.backend.internal.find((x) => x.path.endsWith("/start"));
  assert.equal(start.body.seats[0].clientSeed, seeds[0]);
  assert.equal(start.body.seats[1].clientSeed, undefined, "a seed that could carry separators is not passed on");
  // The seeds are in seat order, and the seat whose seed was not passed on keeps its place as an
  // empty string.
  for (const c of clients) assert.deepEqual(c.start.dice, { commitment: "c0ffee", seeds: [seeds[0], ""], deals: [] });

  // The client's own claims about the number are replaced by the backend's.
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1, { DiceRoller: "player-2", SixReplaced: true }) });
  const rolled = await b.next("LudoDiceData");
  assert.equal(rolled.DiceNo, 5);
  assert.equal(rolled.DiceRoller, "player-1");
  assert.equal(rolled.DiceKind, "roll");
  assert.equal(rolled.SixReplaced, undefined);
}, {
  backend: {
    // Answers the start, the roll and the frame posts itself. A frame post is acknowledged up to
    // its highest seq; the 0 in `Math.max` gives a post without frames the answer 0, where an
    // empty list would give minus infinity.
    internalReply: (path, body) =>
      path.endsWith("/start")
        ? { status: 200, body: { success: true, data: { gameId: body.room, refereed: true, dice: { commitment: "c0ffee", seeds: [body.seats[0].clientSeed, ""], deals: [] } } } }
        : path.endsWith("/roll")
          ? { status: 200, body: { success: true, data: { DiceNo: 5, applied: body.roll.seq, DiceRoller: "player-1", DiceKind: "roll" } } }
          : { status: 200, body: { success: true, data: { applied: Math.max(0, ...body.frames.map((f) => f.seq)) } } },
  },
});

relayTest("a roll with a number dealt ahead is shown at once as the next frame, with no roll call; after another frame it is asked for", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  const rollCalls = () => h.backend.internal.filter((x) => x.path.endsWith("/roll")).length;
  // A frame, whose answer deals the holder's next number.
  b.emit("sendToRoom", { room, ev: "SendChatMessage", data: { m: "good luck" } });
  // This shows only that the backend has the chat. The 50 ms after it let the answer, which
  // carries the dealt number, reach the relay; a roll sent sooner could find no number and be
  // asked for.
  await until("the chat acknowledged", () => (h.backend.rooms.get(room)?.applied ?? 0) >= 1);
  await new Promise((resolve) => setTimeout(resolve, 50));
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1, { DiceDealt: false, DiceRoller: "x" }) });
  const shown = await b.next("LudoDiceData");
  // The deal says 2 and a roll that is asked for gives 4, so the number tells which way the roll
  // went. The `DiceDealt: false` and the roller "x" in the client's message are replaced.
  assert.equal(shown.DiceNo, 2);
  assert.equal(shown.DiceRoller, "player-1");
  assert.equal(shown.DiceDealt, true);
  assert.equal(rollCalls(), 0, "no round trip for a dealt number");
  await until("the dealt roll reported", () => h.backend.rooms.get(room).frames.some((f) => f.ev === "LudoDiceData" && f.data.DiceDealt === true));

  // Another frame comes between the deal and the tap: the number is asked for.
  await until("the roll acknowledged", () => h.backend.rooms.get(room).frames.some((f) => f.data?.DiceDealt === true));
  // Again time for the answer, which deals a number for the frame right after the roll just
  // reported.
  await new Promise((resolve) => setTimeout(resolve, 50));
  // The chat takes the place the dealt number was meant for, so the roll behind it cannot use that
  // number. It comes back as 4, without `DiceDealt`, after the test's only roll call.
  a.emit("sendToRoom", { room, ev: "SendChatMessage", data: { m: "hi" } });
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
  const asked = await b.next("LudoDiceData");
  assert.equal(asked.DiceNo, 4);
  assert.equal(asked.DiceDealt, undefined);
  assert.equal(rollCalls(), 1);
}, { backend: { deal: (room, applied) => ({ Roller: "player-1", DiceNo: 2, Kind: "roll", PlayerNo: 1 }) } });

relayTest("a dealt number past its time (a Timer's end) is not shown at once: the roll is asked for", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  b.emit("sendToRoom", { room, ev: "SendChatMessage", data: { m: "good luck" } });
  await until("the chat acknowledged", () => (h.backend.rooms.get(room)?.applied ?? 0) >= 1);
  await new Promise((resolve) => setTimeout(resolve, 50));
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 1) });
  // The deal's `until` is worked out on each call as one millisecond ago, so every number dealt in
  // this test is already out of time when it arrives. The roll gets the backend's 4 instead of the
  // dealt 2.
  const asked = await b.next("LudoDiceData");
  assert.equal(asked.DiceNo, 4);
  assert.equal(asked.DiceDealt, undefined);
  assert.equal(h.backend.internal.filter((x) => x.path.endsWith("/roll")).length, 1);
}, { backend: { deal: () => ({ Roller: "player-1", DiceNo: 2, Kind: "roll", PlayerNo: 1, until: Date.now() - 1 }) } });

relayTest("a roll naming another seat number than the referee's is not shown with the dealt number: it is asked for, and judged first", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  b.emit("sendToRoom", { room, ev: "SendChatMessage", data: { m: "good luck" } });
  await until("the chat acknowledged", () => (h.backend.rooms.get(room)?.applied ?? 0) >= 1);
  await new Promise((resolve) => setTimeout(resolve, 50));
  // The user id is the dealt roller's, player-1, but the seat number is 3 where the deal says 1.
  // One mismatch is enough to send the roll to the backend.
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: dice(room, 3, { PlayerID: "player-1" }) });
  const asked = await b.next("LudoDiceData");
  assert.equal(asked.DiceDealt, undefined);
  assert.equal(h.backend.internal.filter((x) => x.path.endsWith("/roll")).length, 1);
}, { backend: { deal: () => ({ Roller: "player-1", DiceNo: 2, Kind: "roll", PlayerNo: 1 }) } });

relayTest("between frames a reported room's relay tells the backend it still holds the room, until the room is gone", async (h) => {
  const { clients, room } = await started(h, 2, "paid-T1", 2);
  // A beat is a frame post with an empty list, so posts that carry frames are not counted.
  const beats = () => h.backend.internal.filter((c) => c.path.endsWith(`/${encodeURIComponent(room)}/frames`) && c.body.frames.length === 0).length;
  await until("two beats", () => beats() >= 2, 3000);
  for (const c of clients) c.socket.disconnect();
  await until("the room closed", () => h.relay.registry.size === 0, 3000);
  // A beat already on its way when the room closed may still land, so the count is taken after 300
  // ms. The 500 ms that follow are five beat periods, in which nothing may be added.
  await new Promise((resolve) => setTimeout(resolve, 300));
  const after = beats();
  await new Promise((resolve) => setTimeout(resolve, 500));
  assert.equal(beats(), after, "no beat for a room the relay no longer holds");
}, { heartbeatMs: 100, disconnectGraceMs: 0 });

relayTest("a room without a referee is never beaten for", async (h) => {
  await started(h, 2, "free-T1", 2);
  // Four beat periods. No member sends anything after the start, so any frame post seen here would
  // be a beat.
  await new Promise((resolve) => setTimeout(resolve, 400));
  assert.equal(h.backend.internal.filter((c) => c.path.endsWith("/frames")).length, 0);
}, { heartbeatMs: 100 });

{
  // A slow backend: every frame post waits, so the posts of several rooms would all be out together.
  let out = 0;
  let most = 0;
  const internalReply = async (path) => {
    if (!path.endsWith("/frames")) return undefined;
    out++;
    most = Math.max(most, out);
    await new Promise((resolve) => setTimeout(resolve, 40));
    out--;
    return undefined;
  };
  relayTest("frame posts of every room take turns, a few out at once, and every frame still arrives", async (h) => {
    const rooms = [];
    for (let t = 1; t <= 5; t++) {
      const clients = [];
      for (let i = 0; i < 2; i++) {
        // Each table gets two players of its own: table 3 has `token-5` and `token-6`, and
        // player-5 asks for its start.
        const c = await h.connect(`token-${(t - 1) * 2 + i + 1}`);
        c.emit("join", joinPayload(`paid-T${t}`, 2));
        clients.push(c);
      }
      const update = await clients[1].next("join", (d) => d.users.length === 2);
      clients[0].emit("gameStart", { room: update.roomName, lobbyId: `paid-T${t}`, userId: `player-${(t - 1) * 2 + 1}` });
      await clients[0].next("gameStart");
      rooms.push({ name: update.roomName, clients });
    }
    // One message per room in turn, so all five rooms have frames to report at the same time.
    for (let n = 0; n < 10; n++) for (const r of rooms) r.clients[0].emit("sendToRoom", { room: r.name, ev: "SendChatMessage", data: { n } });
    await until("every frame", () => rooms.every((r) => h.backend.framesOf(r.name).filter((f) => f.ev === "SendChatMessage").length === 10), 10_000);
    // The limit is for the whole relay: five rooms with frames waiting still have no more than the
    // two posts of `postsAtOnce` out together.
    assert.ok(most <= 2, `${most} posts were out at once`);
  }, { postsAtOnce: 2, backend: { internalReply } });
}

// Play again from the result screen: the player's join for the same table leaves the room whose
// match the backend has decided and seats it anew; a room still being played keeps its seat.
for (const over of [true, false]) {
  relayTest(`a join for the same table from a room whose match is ${over ? "over" : "still on"} ${over ? "seats the player anew" : "keeps its seat"}`, async (h) => {
    const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
    a.emit("sendToRoom", { room, ev: "LudoData", data: { last: true } });
    await b.next("LudoData", (d) => d.last === true);
    await until("the frame reported", () => h.backend.framesOf(room).some((f) => f.ev === "LudoData"));
    // The next post (the beat's, or this chat's) brings the backend's word back.
    a.emit("sendToRoom", { room, ev: "SendChatMessage", data: { n: 1 } });
    await until("the chat reported", () => h.backend.framesOf(room).some((f) => f.ev === "SendChatMessage"));
    // The chat is recorded before its answer is back at the relay, and it is the answer that says
    // whether the match is over.
    await new Promise((resolve) => setTimeout(resolve, 50));
    a.emit("join", joinPayload("paid-T1", 2));
    // After a finished match the wait is for a join from another room, because joins of the old
    // room also list player-1 and could be taken for the new seat. While the match is on, the old
    // room's join is the expected one.
    const update = await a.next("join", (d) => d.users.some((u) => u.userId === "player-1") && (over ? d.roomName !== room : true));
    if (over) {
      assert.notEqual(update.roomName, room);
      assert.deepEqual(update.users.map((u) => u.userId), ["player-1"]);
      // To the opponent still in the old room, the move to a new one looks like a leave.
      assert.equal((await b.next("leave")).userId, "player-1");
    } else {
      assert.equal(update.roomName, room);
    }
  }, {
    backend: {
      internalReply: (path, body, backend) => {
        if (!over || !path.endsWith("/frames")) return undefined;
        // The post goes through the referee first, so `decided` also sees the frames it has just
        // brought. `over` is then added to a successful answer, and the rest of that answer stays
        // as it was.
        const [status, reply] = backend.referee(path, body);
        const decided = [...backend.rooms.values()].some((r) => r.frames.some((f) => f.ev === "LudoData"));
        return { status, body: decided && reply.success ? { ...reply, data: { ...reply.data, over: true } } : reply };
      },
    },
  });
}

// Rooms 1..n of table paid-B<t>, each with two players and started; returns [{ name, clients }].
async function startedRooms(h, n) {
  const rooms = [];
  for (let t = 1; t <= n; t++) {
    const clients = [];
    for (let i = 0; i < 2; i++) {
      // Two players per table, not shared with another: table 2 has `token-3` and `token-4`, and
      // player-3 starts it. The joins are sent without waiting in between; the second client's
      // join with two users shows that both are seated.
      const c = await h.connect(`token-${(t - 1) * 2 + i + 1}`);
      c.emit("join", joinPayload(`paid-B${t}`, 2));
      clients.push(c);
    }
    const update = await clients[1].next("join", (d) => d.users.length === 2);
    clients[0].emit("gameStart", { room: update.roomName, lobbyId: `paid-B${t}`, userId: `player-${(t - 1) * 2 + 1}` });
    await clients[0].next("gameStart");
    rooms.push({ name: update.roomName, clients });
  }
  return rooms;
}

relayTest("the frames of many rooms go to the backend together, each room's in order and complete", async (h) => {
  const rooms = await startedRooms(h, 5);
  for (let n = 0; n < 10; n++) for (const r of rooms) r.clients[0].emit("sendToRoom", { room: r.name, ev: "LudoData", data: { n } });
  await until("every frame", () => rooms.every((r) => h.backend.framesOf(r.name).length === 10));
  // Each room's seq counts from 1 on its own, also when rooms share a post: the list runs from
  // "1:0" to "10:9" in every room.
  for (const r of rooms) assert.deepEqual(h.backend.framesOf(r.name).map((f) => `${f.seq}:${f.data.n}`), Array.from({ length: 10 }, (_, n) => `${n + 1}:${n}`));
  assert.ok(h.backend.batches.some((b) => b.body.rooms.length > 1), "rooms share posts");
  assert.ok(h.backend.batches.every((b) => b.key === SERVICE_KEY));
  // Every room's frames went in the shared posts (which the fake records one room at a time too).
  const inBatches = h.backend.batches.reduce((n, b) => n + b.body.rooms.length, 0);
  // A post of three rooms adds three to the sum and three entries to `internal`. A room posting
  // alone would add an entry without a batch, and the two numbers would differ.
  assert.equal(h.backend.internal.filter((c) => c.path.endsWith("/frames")).length, inBatches, "no room posts on its own");
});

{
  // Stays null until the rooms are started, so nothing is refused before the test has picked its
  // room.
  let refused = null;
  relayTest("a room the backend refuses in a shared post is given up alone; the others' frames go on", async (h) => {
    const rooms = await startedRooms(h, 3);
    refused = rooms[1].name;
    for (let n = 0; n < 5; n++) for (const r of rooms) r.clients[0].emit("sendToRoom", { room: r.name, ev: "LudoData", data: { n } });
    await until("the others' frames", () => [rooms[0], rooms[2]].every((r) => h.backend.framesOf(r.name).length === 5));
    await until("the give-up line", () => h.lines.some((l) => l.includes(`room ${refused}: reporting stopped, the backend refused its frames: This room was not started`)));
    // One line in all, so neither of the other two rooms was given up with the refused one.
    assert.equal(h.lines.filter((l) => l.includes("reporting stopped")).length, 1);
    // It plays on, unreported.
    rooms[1].clients[0].emit("sendToRoom", { room: refused, ev: "LudoData", data: { n: 99 } });
    await rooms[1].clients[1].next("LudoData", (d) => d.n === 99);
  }, {
    backend: {
      // The names in the paths are encoded, so the refused name is encoded too before it is looked
      // for.
      internalReply: (path) => (refused && path.includes(encodeURIComponent(refused)) && path.endsWith("/frames") ? { status: 200, body: { success: false, error: "This room was not started" } } : undefined),
    },
  });
}

for (const { how, answer } of [
  { how: "without", answer: { status: 404, body: { success: false, error: "Not found" } } },
  { how: "refusing", answer: { status: 400, body: { success: false, error: "rooms must be an array" } } },
]) {
  relayTest(`a backend ${how} the post of several rooms gets each room's frames in its own post, and its beats`, async (h) => {
    const rooms = await startedRooms(h, 2);
    for (let n = 0; n < 5; n++) for (const r of rooms) r.clients[0].emit("sendToRoom", { room: r.name, ev: "LudoData", data: { n } });
    await until("every frame", () => rooms.every((r) => h.backend.framesOf(r.name).length === 5));
    // The frames of the post that was turned down are sent again room by room; each must be there
    // once and in order.
    for (const r of rooms) assert.deepEqual(h.backend.framesOf(r.name).map((f) => f.data.n), [0, 1, 2, 3, 4]);
    assert.ok(h.lines.some((l) => l.includes("takes no frames of several rooms in one call")));
    // The refusal concerns the shared form of the post, not any room, so no room may be given up
    // for it.
    assert.ok(!h.lines.some((l) => l.includes("reporting stopped")));
    const beats = () => h.backend.internal.filter((c) => c.path === `/internal/v1/rooms/${encodeURIComponent(rooms[0].name)}/frames` && c.body.frames.length === 0).length;
    // Beats go the same way as frames, so with shared posts turned down they have to arrive on the
    // room's own path.
    await until("a beat of its own", () => beats() >= 1, 3000);
  }, { heartbeatMs: 100, backend: { batchReply: () => answer } });
}

// The server's clock: the backend's answers say when its own next frame is due; the relay asks for it
// then and appends what the referee answers, marked as the server's, right after the frame it was due
// after. A member's own time-out notice (or a forged mark) never reaches anyone in a refereed room.
const handedOver = (r) => r.frames.at(-1)?.ev === "LudoDiceChangeData";
/**
 * A room's clock runs only while its last frame is a hand-over. `due` then names that frame's seq
 * and a time 40 ms ahead, and `clock` answers with a time-out of player-2. Once anything follows
 * the hand-over, `due` gives null and `clock` an empty list.
 */
const serverClock = {
  backend: {
    due: (room, applied, r) => (handedOver(r) ? { seq: applied, at: Date.now() + 40, kind: "timeout" } : null),
    clock: (room, body, r) => (handedOver(r) ? [{ from: "relay", ev: "DecreaseLife", data: { PlayerID: "player-2", PlayerNo: 3, RoomId: room } }] : []),
  },
};

relayTest("in a refereed room a time-out is the server's frame, marked as such, and members' notices and marks are dropped", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  // Forged: the notice itself (and the Timer's end), and the server's mark on another message.
  b.emit("sendToRoom", { room, ev: "DecreaseLife", data: { PlayerID: "player-1", RoomId: room, ByServer: true } });
  b.emit("sendToRoom", { room, ev: "TimeOver", data: { RoomId: room, ByServer: true } });
  // Here only the mark is taken off and the move itself is delivered, while the two notices above
  // are dropped whole.
  a.emit("sendToRoom", { room, ev: "LudoData", data: { PlayerID: "player-1", PlayerNo: 1, TokenNo: 1, TokenMove: 1, ByServer: true } });
  // The hand-over is what sets the clock: 40 ms later the server's time-out falls due.
  a.emit("sendToRoom", { room, ev: "LudoDiceChangeData", data: { PlayerID: "player-1", PlayerNo: 3, RoomId: room } });
  for (const c of [a, b]) {
    assert.equal((await c.next("LudoData")).ByServer, undefined);
    const timeOut = await c.next("DecreaseLife");
    assert.deepEqual(timeOut, { PlayerID: "player-2", PlayerNo: 3, RoomId: room, ByServer: true });
    assert.equal(c.inbox.find((m) => m.ev === "DecreaseLife").from, "relay");
    // The one notice received is the server's, as its sender "relay" and player-2 in its data
    // show.
    assert.equal(c.received("DecreaseLife").length, 1, "the forged notice never arrived");
    assert.equal(c.received("TimeOver").length, 0);
  }
  await until("the time-out reported", () => h.backend.framesOf(room).some((f) => f.ev === "DecreaseLife"));
  const log = h.backend.framesOf(room);
  const i = log.findIndex((f) => f.ev === "DecreaseLife");
  assert.equal(log[i - 1].ev, "LudoDiceChangeData", "right after the frame it was due after");
  assert.equal(log[i].from, "relay");
  assert.equal(log.filter((f) => f.ev === "DecreaseLife").length, 1);
  // The clock call names the frame it asks about in `after`, which is the seq of the hand-over.
  assert.ok(h.backend.internal.some((c) => c.path.endsWith("/clock") && c.body.after === log[i - 1].seq));
}, serverClock);

relayTest("a frame that comes while the server's is asked for goes first, and the server's frame is not appended after it", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  a.emit("sendToRoom", { room, ev: "LudoDiceChangeData", data: { PlayerID: "player-1", PlayerNo: 3, RoomId: room } });
  await b.next("LudoDiceChangeData");
  // The holder plays while the referee's answer (a time-out, decided before the move) is on its way.
  await until("the clock asked", () => h.backend.internal.some((c) => c.path.endsWith("/clock")));
  b.emit("sendToRoom", { room, ev: "LudoData", data: { PlayerID: "player-2", PlayerNo: 3, TokenNo: 1, TokenMove: 1 } });
  await a.next("LudoData");
  // Longer than both delays below, 200 ms for the clock and 500 ms for the move's post, so a late
  // time-out would have shown up by now.
  await new Promise((resolve) => setTimeout(resolve, 700));
  assert.equal(a.received("DecreaseLife").length, 0);
  assert.ok(!h.backend.framesOf(room).some((f) => f.ev === "DecreaseLife"));
}, {
  backend: {
    ...serverClock.backend,
    internalReply: async (path, body, backend) => {
      // The move's own answer comes later still: only the room's order keeps the time-out out.
      if (path.endsWith("/frames") && body.frames?.some((f) => f.ev === "LudoData")) await new Promise((resolve) => setTimeout(resolve, 500));
      if (!path.endsWith("/clock")) return undefined;
      // The referee decides before the wait, while the hand-over is still the last frame. The
      // answer therefore holds a time-out that is out of date by the time the relay gets it.
      const [status, reply] = backend.referee(path, body);
      await new Promise((resolve) => setTimeout(resolve, 200));
      return { status, body: reply };
    },
  },
});

relayTest("in a free room members' time-out notices are relayed as sent, without the server's mark", async (h) => {
  const { clients: [a], room } = await started(h, 2, "T1", 2);
  a.emit("sendToRoom", { room, ev: "DecreaseLife", data: { PlayerID: "player-1", RoomId: room, ByServer: true } });
  // Without a referee nobody else would announce a time-out, so the member's notice goes through;
  // only the mark that belongs to the server is removed.
  assert.deepEqual(await a.next("DecreaseLife"), { PlayerID: "player-1", RoomId: room });
}, serverClock);

relayTest("while the backend does not answer the clock call nothing is timed out; once it answers the time-out comes", async (h) => {
  const { clients: [a, b], room } = await started(h, 2, "paid-T1", 2);
  // Set before the hand-over, so the first clock call already fails. The backend's `internalReply`
  // reads the flag on each call.
  h.backend.clockDown = true;
  a.emit("sendToRoom", { room, ev: "LudoDiceChangeData", data: { PlayerID: "player-1", PlayerNo: 3, RoomId: room } });
  await b.next("LudoDiceChangeData");
  // A second call shows that the relay asks again after a failure and does not drop the time-out
  // that is due.
  await until("the clock asked", () => h.backend.internal.filter((c) => c.path.endsWith("/clock")).length >= 2);
  assert.equal(b.received("DecreaseLife").length, 0);
  h.backend.clockDown = false;
  // The hand-over is still the last frame, so the next clock call that is answered brings the
  // time-out.
  assert.equal((await b.next("DecreaseLife")).PlayerID, "player-2");
}, {
  backend: {
    ...serverClock.backend,
    internalReply: (path, body, backend) => (path.endsWith("/clock") && backend.clockDown ? { status: 503, body: { success: false, error: "down" } } : undefined),
  },
});

relayTest("in a paid room the bots are the server's: the start says so, and no member's message speaks for a bot", async (h) => {
  // The same steps run for a paid and a free table, one after the other on one relay, so what
  // differs comes from the table.
  for (const lobbyId of ["paid-T1", "T1"]) {
    const [a, b] = await seated(h, 2, lobbyId);
    const room = a.update.roomName;
    a.emit("joinbot", { userId: "player-1Ludo", name: "Ravi", balance: "10", lobbyId, avtar: "x.png", isBot: "1" });
    await b.next("join", (d) => d.users.length === 3);
    a.emit("gameStart", { room, lobbyId, userId: "player-1" });
    const paid = lobbyId.startsWith("paid");
    assert.equal((await b.next("gameStart")).serverBots, paid ? true : undefined);
    // As an admin playing its bot would write: a roll, a move, a hand-over in the bot's name, a bot's hand-over.
    const bot = { PlayerID: "player-1Ludo", TournamentID: lobbyId, PlayerNo: 3, RoomId: room };
    a.emit("sendToRoom", { room, ev: "LudoDiceData", data: { ...bot, DiceNo: 6, DiceManageCnt: 0 } });
    a.emit("sendToRoom", { room, ev: "LudoData", data: { ...bot, TokenNo: 1, TokenMove: 1 } });
    a.emit("sendToRoom", { room, ev: "LudoDiceChangeData", data: bot });
    // This one names the human player-1, but its event is a bot's hand-over, so in a paid room the
    // event's name alone is enough for it to be dropped.
    a.emit("sendToRoom", { room, ev: "LudoDiceChangeDataBot", data: { ...bot, PlayerID: "player-1", PlayerRoundChecker: 3 } });
    // Sent last on the same socket as a marker: when it arrives, the four messages before it have
    // either been delivered or dropped.
    a.emit("sendToRoom", { room, ev: "LudoData", data: { PlayerID: "player-1", PlayerNo: 1, TokenNo: 2, TokenMove: 5, n: "own" } });
    await b.next("LudoData", (d) => d.n === "own");
    const spoken = b.inbox.filter((m) => m.ev.startsWith("Ludo") && m.data.n !== "own").map((m) => m.ev);
    // In the free room the admin still plays the bot, so all four messages arrive in the order
    // sent.
    assert.deepEqual(spoken, paid ? [] : ["LudoDiceData", "LudoData", "LudoDiceChangeData", "LudoDiceChangeDataBot"]);
    if (paid) {
      assert.ok(!h.backend.internal.some((x) => x.path.endsWith("/roll") && x.body.roll?.data?.PlayerID === "player-1Ludo"), "no roll was asked for the bot");
      assert.ok(h.lines.some((l) => l.includes("a paid room's bots are played by the server")));
    }
    // Both players leave so that the next round can seat them at the other table.
    a.emit("leave", { room });
    b.emit("leave", { room });
  }
}, { backend: { serverBots: true } });
