"use strict";

// Relays as a cluster on one Redis: each relay a process of its own (so one
// can be killed), a throwaway redis-server, the in-test fake backend.
const { test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const path = require("node:path");
const { spawn } = require("node:child_process");
const { io: connectClient } = require("socket.io-client");
const { startFakeBackend, players, connect, joinPayload, SERVICE_KEY } = require("./helpers");
const { startRedis, redisServerPath } = require("./redis");

/**
 * The value serves two ends: node:test takes a string as the skip reason and shows it, while false
 * lets the tests run. The before hook reads the same value to decide whether to start anything.
 */
const NO_REDIS = redisServerPath() === null ? "redis-server is not installed (apt-get install redis-server); the cluster tests need it" : false;

let redis;
let backend;
/**
 * Holds each relay process started, including the ones a test has already stopped, so that the
 * after hook can end those that a failed test left running.
 */
const relays = [];

before(async () => {
  // The hook returns before anything is assigned when Redis is absent, so redis and backend stay
  // undefined, and the after hook has to use optional calls on them.
  if (NO_REDIS) return;
  redis = await startRedis();
  backend = await startFakeBackend(players(12), {
    roll: () => ({ DiceNo: 1 + Math.floor(Math.random() * 6) }),
    // Only the dealt-number test's table deals ahead.
    deal: (room) => (room.startsWith("paid-D") ? { Roller: "player-1", DiceNo: 3, Kind: "roll", PlayerNo: 1 } : null),
  });
});

after(async () => {
  // Relays go first, while the backend and Redis they talk to are still up. Calling stop on one
  // that a test already killed returns at once.
  for (const r of relays) await r.stop();
  await backend?.close();
  await redis?.stop();
});

/**
 * The default for backendUrl is evaluated at each call, so it reads the backend that the before
 * hook made. Passing the same redis.url to each process is what makes them one cluster. Port 0
 * lets the system pick a free port, which is then read from the relay's own output.
 */
function startRelayProcess(extraArgs = [], backendUrl = backend.url) {
  const child = spawn(process.execPath, [path.join(__dirname, "..", "index.js"), "--port", "0", "--backend", backendUrl, "--redis", redis.url, ...extraArgs], {
    env: { ...process.env, LUDO_SERVICE_KEY: SERVICE_KEY },
    stdio: ["ignore", "pipe", "pipe"],
  });
  const relay = { child, url: "", log: "" };
  relay.stop = async () => {
    // A process that has ended emits no second "exit", so waiting for one would hang. Both fields
    // are needed: a child killed by a signal keeps exitCode null and has only signalCode set.
    if (child.exitCode !== null || child.signalCode !== null) return;
    // The listener is attached before the kill, so the exit can't slip by unheard.
    const gone = new Promise((resolve) => child.once("exit", resolve));
    child.kill("SIGKILL");
    await gone;
  };
  relays.push(relay);
  // Both output streams go into one log. It supplies the text of the startup errors, and the
  // revocation test searches it for the token.
  child.stderr.on("data", (d) => (relay.log += d));
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`relay did not start: ${relay.log}`)), 10_000);
    child.stdout.on("data", (d) => {
      relay.log += d;
      const m = relay.log.match(/relay listening on (http:\/\/\S+)/);
      // This listener stays on for the life of the process and the log keeps matching, so the url
      // check limits the resolve to the first match.
      if (m && !relay.url) {
        relay.url = m[1];
        clearTimeout(timer);
        resolve(relay);
      }
    });
    // A relay that dies while starting fails here with its log, without waiting out the 10
    // seconds. Once the promise has resolved, the reject has no effect, so a later stop() raises
    // nothing.
    child.once("exit", (code) => reject(new Error(`relay exited with ${code}: ${relay.log}`)));
  });
}

/**
 * A hung test ends after 60 seconds, well above the waits inside the tests, so a failing wait
 * reports its own message first.
 */
const clusterTest = (name, body) => test(name, { skip: NO_REDIS, timeout: 60_000 }, body);

const until = async (what, check, timeoutMs = 8000) => {
  const end = Date.now() + timeoutMs;
  // The check runs before the first pause and may be plain or async, since its result is awaited.
  // The deadline is looked at only after a failed check, so a condition already met passes even
  // with no time left.
  while (!(await check())) {
    if (Date.now() > end) throw new Error(`timed out waiting for ${what}`);
    await new Promise((resolve) => setTimeout(resolve, 10));
  }
};

// Players 1..n, player i on relays[i % relays.length] unless placed.
async function seatAll(urls, n, lobbyId, maxp, place = (i) => urls[(i - 1) % urls.length]) {
  const clients = [];
  // One player at a time, each seated before the next connects, which makes the seat order
  // player-1, player-2 and so on. With two urls and the default place, players 1 and 3 land on the
  // first relay and 2 and 4 on the second, as (3 - 1) % 2 is 0.
  for (let i = 1; i <= n; i++) {
    const c = await connect(place(i), `token-${i}`);
    c.emit("join", joinPayload(lobbyId, maxp));
    // Keeps the first join update that names this player. As the others were seated earlier, the
    // last client's update lists the whole table, which tests use as the expected seat order.
    c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${i}`));
    clients.push(c);
  }
  return clients;
}

/**
 * Needs clients from seatAll, as it reads the update stored on each. It leaves every client's
 * gameStart data in c.start, where tests look up whether the match is refereed.
 */
async function startMatch(clients, lobbyId) {
  const room = clients[0].update.roomName;
  for (const c of clients) assert.equal(c.update.roomName, room, "one room for the table, whichever relay");
  clients[0].emit("gameStart", { room, lobbyId, userId: "player-1" });
  for (const c of clients) c.start = await c.next("gameStart");
  return room;
}

/**
 * Turns each message into one string so that whole orders can be compared: player-2's message with
 * n 5 gives "player-2:m:5:", and a roll with n 3 that came out as 4 gives
 * "player-2:LudoDiceData:3:4". Splitting at the colons gives n back at index 2.
 */
const matchMessages = (c, evs = ["m", "LudoDiceData"]) => c.inbox.filter((x) => evs.includes(x.ev)).map((x) => `${x.from}:${x.ev}:${x.data.n}:${x.data.DiceNo ?? ""}`);

clusterTest("players on two relays share one room whose messages everybody gets in one order, the referee's too", async () => {
  const [a, b] = [await startRelayProcess(), await startRelayProcess()];
  const clients = await seatAll([a.url, b.url], 4, "paid-O1", 4);
  const room = await startMatch(clients, "paid-O1");
  assert.equal(clients[0].start.refereed, true);
  assert.deepEqual(clients[3].update.users.map((u) => u.userId), ["player-1", "player-2", "player-3", "player-4"]);

  // Everybody at once, with rolls drawn by the backend in between.
  const per = 25;
  // Rolls fall on n 3, 13 and 23, so each player sends 3 rolls and 22 plain messages, and the
  // table sends 100 in all. Nothing is awaited in the loop, so the sends on the two relays
  // overlap.
  for (let n = 0; n < per; n++) {
    clients.forEach((c, i) => {
      if (n % 10 === 3) c.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: `player-${i + 1}`, n, DiceNo: 6 } });
      else c.emit("sendToRoom", { room, ev: "m", data: { n } });
    });
  }
  const total = per * 4;
  // Waits for the full count on each client before comparing, as an order read earlier could
  // differ merely because one relay had not delivered everything yet.
  for (const c of clients) await until("every message", () => matchMessages(c).length === total);
  const order = matchMessages(clients[0]);
  for (const c of clients.slice(1)) assert.deepEqual(matchMessages(c), order, "the same order on both relays");
  assert.ok(clients.every((c) => c.received("LudoDiceData").every((x) => x.data.DiceNo >= 1 && x.data.DiceNo <= 6)));

  // Frames reach the backend apart from the players' messages, so they need a wait of their own.
  // The fake referee applies a frame only when its seq follows the last one applied, so a missing
  // seq would hold the count below 100 and time this out.
  await until("the referee's frames", () => backend.framesOf(room).filter((f) => f.ev === "m" || f.ev === "LudoDiceData").length === total);
  const frames = backend.framesOf(room);
  assert.deepEqual(frames.map((f) => f.seq), frames.map((_, i) => i + 1), "seqs from 1 without a gap");
  assert.deepEqual(
    frames.filter((f) => f.ev === "m" || f.ev === "LudoDiceData").map((f) => `${f.from}:${f.ev}:${f.data.n}:${f.data.DiceNo ?? ""}`),
    order,
    "the referee reads the order the players saw",
  );
  for (const c of clients) c.socket.disconnect();
  await a.stop();
  await b.stop();
});

clusterTest("players arriving at once on two relays fill the table's rooms seat by seat, never past their size", async () => {
  const [a, b] = [await startRelayProcess(), await startRelayProcess()];
  // Even indexes connect to the first relay and odd ones to the second. All eight are connected
  // before any join goes out, so the joins leave together and the relays have to agree on the
  // seats through Redis.
  const sockets = await Promise.all(Array.from({ length: 8 }, (_, i) => connect(i % 2 ? b.url : a.url, `token-${i + 1}`)));
  sockets.forEach((c) => c.emit("join", joinPayload("T-fill", 4)));
  const rooms = await Promise.all(sockets.map((c, i) => c.next("join", (d) => d.users.some((u) => u.userId === `player-${i + 1}`)).then((d) => d.roomName)));
  const sizes = {};
  for (const r of rooms) sizes[r] = (sizes[r] ?? 0) + 1;
  // Eight players at four seats a room fill exactly two rooms. A fifth player in one room, or a
  // third room opened too early, would give other counts, such as 5 and 3 or 4, 3 and 1.
  assert.deepEqual(Object.values(sizes), [4, 4]);
  for (const c of sockets) c.socket.disconnect();
  await a.stop();
  await b.stop();
});

clusterTest("a relay killed mid-match loses no room: its players reconnect to another, get their seats back and play on", async () => {
  const [a, b] = [await startRelayProcess(), await startRelayProcess()];
  // Players 1 and 2 on a, 3 and 4 on b.
  const clients = await seatAll([a.url, b.url], 4, "paid-K1", 4, (i) => (i <= 2 ? a.url : b.url));
  const room = await startMatch(clients, "paid-K1");
  // Taken from the last player seated, whose update names all four seats in order.
  const seatsBefore = clients[3].update.users.map((u) => u.userId);
  for (let n = 0; n < 5; n++) clients.forEach((c) => c.emit("sendToRoom", { room, ev: "m", data: { n } }));
  for (const c of clients) await until("the first messages", () => matchMessages(c).length === 20);

  await a.stop(); // SIGKILL: nothing is said to anybody
  await Promise.all([clients[0].gone, clients[1].gone]);
  // Said while players 1 and 2 had no relay; player 2's client tells which packet it got last.
  for (let n = 0; n < 3; n++) clients[2].emit("sendToRoom", { room, ev: "missed", data: { n } });
  // The message with n 2 is the last of the three, so once player 4 has it, the room has taken
  // them all and the returning players have something to miss.
  await clients[3].next("missed", (d) => d.n === 2);
  const lastSeen = clients[1].lastOffset;
  // Two numbers joined by a dash, the form of a Redis stream entry id. The client gets it as the
  // second argument of each "res" event and hands it back in its handshake.
  assert.match(lastSeen, /^\d+-\d+$/);
  // The others hear no departure: the seats are kept for the players' return.
  const back = [];
  // The two come back in different ways on purpose: player 1 names no packet and sends before
  // joining, while player 2 names its last packet and sends nothing first.
  for (const i of [1, 2]) {
    const c = await connect(b.url, `token-${i}`, i === 2 ? { auth: { offset: lastSeen } } : {});
    // What the client queued while it had no connection goes out before its join: the seat is its own.
    if (i === 1) c.emit("sendToRoom", { room, ev: "queued", data: { n: 1 } });
    c.emit("join", joinPayload("paid-K1", 4));
    c.update = await c.next("join");
    back.push(c);
  }
  for (const c of back) {
    assert.equal(c.update.roomName, room, "the same room");
    assert.deepEqual(c.update.users.map((u) => u.userId), seatsBefore, "the same seats");
  }
  assert.equal((await clients[3].next("queued")).n, 1);
  assert.deepEqual(back[1].received("missed").map((m) => m.data.n), [0, 1, 2], "player 2 got what it missed, once");
  // Replayed packets keep the seq the room gave them: the returning client can tell them from new ones.
  assert.deepEqual(back[1].received("missed").map((m) => m.seq), clients[3].received("missed").map((m) => m.seq));
  assert.equal(back[0].received("missed").length, 0, "a client that names no packet gets none");
  const now = [...back, clients[2], clients[3]];
  for (let n = 5; n < 15; n++) now.forEach((c) => c.emit("sendToRoom", { room, ev: "m", data: { n } }));
  // Rounds 5 to 14 are ten rounds by four players, so 40 messages. Filtering on n keeps out the
  // first 20, which the clients that stayed still have in their inboxes and the new connections
  // lack.
  for (const c of now) await until("the later messages", () => matchMessages(c).filter((x) => Number(x.split(":")[2]) >= 5).length === 40);
  const later = (c) => matchMessages(c).filter((x) => Number(x.split(":")[2]) >= 5);
  for (const c of now.slice(1)) assert.deepEqual(later(c), later(now[0]));
  // One count per room, whichever relay delivered: the ones who stayed saw it without a gap or a repeat,
  // and the replayed client from its first packet on.
  const consecutive = (c) => c.inbox.map((m) => m.seq).every((seq, i, all) => i === 0 || seq === all[i - 1] + 1);
  for (const c of [clients[2], clients[3], back[1]]) assert.ok(consecutive(c), JSON.stringify(c.inbox.map((m) => m.seq)));
  assert.deepEqual(
    back[1].inbox.filter((m) => m.ev === "m" && m.data.n >= 5).map((m) => m.seq),
    clients[3].inbox.filter((m) => m.ev === "m" && m.data.n >= 5).map((m) => m.seq),
  );
  // What it missed reaches it before anything said after its return (the join answer may race the
  // recovered packets, which come back from the room's stream).
  const firstLater = back[1].inbox.findIndex((m) => m.ev === "m" && m.data && m.data.n >= 5);
  // The earlier check that "missed" arrived rules out an index of -1 here, which would otherwise
  // pass this comparison with nothing replayed.
  assert.ok(back[1].inbox.findIndex((m) => m.ev === "missed") < firstLater, "before anything new");
  assert.equal(clients[2].received("disconnect").length, 0);

  // 20 messages from before the kill and 40 from after it. The frames are numbered on from the
  // same count, though the relay that served half the table is gone.
  await until("the referee's frames", () => backend.framesOf(room).filter((f) => f.ev === "m").length === 60);
  const frames = backend.framesOf(room);
  assert.deepEqual(frames.map((f) => f.seq), frames.map((_, i) => i + 1));
  // The trailing colon stands for the empty DiceNo, to match the strings that matchMessages
  // builds.
  assert.deepEqual(
    frames.filter((f) => f.ev === "m" && f.data.n >= 5).map((f) => `${f.from}:m:${f.data.n}:`),
    later(clients[2]),
  );
  for (const c of now) c.socket.disconnect();
  await b.stop();
});

clusterTest("a connection that drops and comes back within the grace gets what it missed and keeps its seat", async () => {
  // The grace is socket.io's recovery window too (--recovery-seconds is its older name).
  const a = await startRelayProcess(["--disconnect-grace-seconds", "20"]);
  const b = await startRelayProcess(["--recovery-seconds", "20"]);
  const other = await connect(b.url, "token-2");
  // Made directly, not with the connect helper, because the helper turns reconnection off and this
  // test needs the same socket to return by itself. The short delays keep the return well inside
  // the 20 seconds of grace.
  const socket = connectClient(a.url, { auth: { token: "token-1" }, transports: ["websocket"], forceNew: true, reconnectionDelay: 100, reconnectionDelayMax: 200 });
  const inbox = [];
  socket.on("res", (m) => inbox.push(m));
  await new Promise((resolve) => socket.once("connect", resolve));
  socket.emit("join", joinPayload("T-rec", 2));
  await until("seated", () => inbox.some((m) => m.ev === "join"));
  other.emit("join", joinPayload("T-rec", 2));
  const room = (await other.next("join")).roomName;
  await until("both seated", () => inbox.some((m) => m.ev === "join" && m.data.users.length === 2));
  other.emit("gameStart", { room, lobbyId: "T-rec", userId: "player-2" });
  await until("started", () => inbox.some((m) => m.ev === "gameStart"));

  // Listens before the cut, so that a quick reconnect can't be missed.
  const reconnected = new Promise((resolve) => socket.io.once("reconnect", resolve));
  // Closing the engine drops only the transport, so the client's manager treats it as a lost
  // connection and retries. A socket.disconnect() would be a deliberate leave, with no automatic
  // return.
  socket.io.engine.close(); // the network drops; the client will come back on its own
  for (let n = 0; n < 5; n++) other.emit("sendToRoom", { room, ev: "m", data: { n } });
  await other.next("m", (d) => d.n === 4);
  await reconnected;
  await until("the missed messages", () => inbox.filter((m) => m.ev === "m").length === 5);
  // Set by socket.io when the server restored the earlier session. The socket has not sent a
  // second join, so the send below works only if its place in the room came back too.
  assert.equal(socket.recovered, true);
  assert.deepEqual(inbox.filter((m) => m.ev === "m").map((m) => m.data.n), [0, 1, 2, 3, 4]);
  socket.emit("sendToRoom", { room, ev: "m", data: { n: 99 } });
  await other.next("m", (d) => d.n === 99);
  assert.equal(other.received("disconnect").length, 0, "nobody heard a departure");
  socket.disconnect();
  other.socket.disconnect();
  await a.stop();
  await b.stop();
});

clusterTest("one grace on a cluster: a dropped seat of a started match is given up when it ends, one of a room not started at once", async () => {
  const a = await startRelayProcess(["--disconnect-grace-seconds", "1"]);
  const b = await startRelayProcess(["--disconnect-grace-seconds", "1"]);
  // Two of four seats leave this room waiting, while the next one is full at two and gets started.
  // The cuts are the same, so the difference in timing comes from the match having started.
  const waiting = await seatAll([a.url, b.url], 2, "T-wait", 4, (i) => (i === 1 ? a.url : b.url));
  const playing = await seatAll([a.url, b.url], 2, "T-play", 2, (i) => (i === 1 ? a.url : b.url));
  await startMatch(playing, "T-play");
  const cut = (c) => c.socket.io.engine.close(); // the network drops; nothing is said
  cut(waiting[0]);
  cut(playing[0]);
  const t0 = Date.now();
  const early = await waiting[1].next("disconnect", () => true, 3000);
  assert.equal(early.userId, "player-1");
  // The limit is below the 1 second of grace, so a seat given up only when the grace ran out could
  // not pass as given up at once.
  assert.ok(Date.now() - t0 < 900, `a waiting room gives the seat up at once (${Date.now() - t0} ms)`);
  const late = await playing[1].next("disconnect", () => true, 5000);
  assert.equal(late.userId, "player-1");
  // A departure announced too early would already be in the inbox and next() would return it
  // immediately, so this lower bound would catch it.
  assert.ok(Date.now() - t0 >= 1000, `a started match holds it for the grace (${Date.now() - t0} ms)`);
  for (const c of [...waiting, ...playing]) c.socket.disconnect();
  await a.stop();
  await b.stop();
});

clusterTest("a roll whose relay dies after the backend drew it is delivered by another relay, with the drawn number, once", async () => {
  // The backend takes its time over the first roll: its relay is killed meanwhile.
  let slow = true;
  let rollArrived;
  // Lets the test body wait for the moment the roll call reaches the backend, so that the kill
  // lands while the answer is still outstanding.
  const arrived = new Promise((resolve) => (rollArrived = resolve));
  // A backend of its own, so the delay touches no other test. The after hook doesn't know it,
  // hence the finally below.
  const slowBackend = await startFakeBackend(players(4), {
    roll: () => ({ DiceNo: 5 }),
    internalReply: async (p) => {
      if (!p.endsWith("/roll") || !slow) return undefined;
      // Cleared before the pause, so only the first roll call is slow and a repeated one is
      // answered straight away.
      slow = false;
      rollArrived();
      await new Promise((resolve) => setTimeout(resolve, 800));
      return undefined; // then drawn as usual, for a relay that is no longer there
    },
  });
  try {
    const a = await startRelayProcess([], slowBackend.url);
    const b = await startRelayProcess([], slowBackend.url);
    const [one, two] = await seatAll([a.url, b.url], 2, "paid-R1", 2, (i) => (i === 1 ? a.url : b.url));
    const room = await startMatch([one, two], "paid-R1");
    assert.equal(two.start.refereed, true);
    // The player sends 1 and the backend draws 5, so the number that player 2 receives shows which
    // of the two was used.
    one.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: "player-1", PlayerNo: 1, DiceNo: 1 } });
    await arrived;
    await a.stop();
    // The fake goes on to draw after its 800 ms pause even though the caller is dead. Waiting for
    // that puts the roll in the referee's frames before anything else is sent.
    await until("the draw", () => slowBackend.framesOf(room).some((f) => f.ev === "LudoDiceData"), 3000);
    // The next message waits for the roll's hold to run out, then finds the roll and finishes it first.
    two.emit("sendToRoom", { room, ev: "m", data: { n: 1 } });
    // Allows 15 seconds, not the default 5, because this message is held up behind the unfinished
    // roll.
    await two.next("m", () => true, 15_000);
    const rolls = two.received("LudoDiceData");
    assert.equal(rolls.length, 1);
    assert.equal(rolls[0].data.DiceNo, 5, "the number the backend drew");
    assert.equal(rolls[0].from, "player-1");
    const afterStart = two.inbox.filter((m) => m.ev === "LudoDiceData" || m.ev === "m").map((m) => m.ev);
    assert.deepEqual(afterStart, ["LudoDiceData", "m"]);
    await until("the referee's frames", () => slowBackend.framesOf(room).some((f) => f.ev === "m"));
    const frames = slowBackend.framesOf(room);
    assert.deepEqual(frames.map((f) => f.seq), frames.map((_, i) => i + 1));
    // One frame with 5 means the roll was not drawn afresh. The fake answers a repeated request
    // for a seq it already holds from the same sender with the number drawn the first time.
    assert.deepEqual(frames.filter((f) => f.ev === "LudoDiceData").map((f) => f.data.DiceNo), [5]);
    // Its player, back through the other relay, gets the roll it never saw, once.
    const back = await connect(b.url, "token-1", { auth: { offset: one.lastOffset } });
    back.emit("join", joinPayload("paid-R1", 2));
    await back.next("join");
    assert.deepEqual(back.received("LudoDiceData").map((m) => m.data.DiceNo), [5]);
    for (const c of [back, two]) c.socket.disconnect();
    await b.stop();
  } finally {
    await slowBackend.close();
  }
});

clusterTest("a number dealt ahead is shown by whichever relay the holder taps on, as the frame right after the deal, with no roll call", async () => {
  const [a, b] = [await startRelayProcess(), await startRelayProcess()];
  const [one, two] = await seatAll([a.url, b.url], 2, "paid-D1", 2, (i) => (i === 1 ? a.url : b.url));
  const room = await startMatch([one, two], "paid-D1");
  // The backend is shared between tests, so calls are counted by this room's own path.
  const rollCalls = () => backend.internal.filter((x) => x.path === `/internal/v1/rooms/${encodeURIComponent(room)}/roll`).length;
  // The other player's frame, numbered and reported by the other relay, whose answer deals the number.
  two.emit("sendToRoom", { room, ev: "m", data: { n: 1 } });
  await until("the frame acknowledged", () => backend.framesOf(room).some((f) => f.ev === "m"));
  // The frame shows up in the backend before its answer, which carries the deal, has got back to
  // the relay. The pause gives that answer time to arrive, as a tap before it would find no dealt
  // number.
  await new Promise((resolve) => setTimeout(resolve, 100));
  one.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: "player-1", PlayerNo: 1, n: 2, DiceNo: 6 } });
  const shown = await two.next("LudoDiceData");
  // The player asked for 6 and the deal says 3. The backend's ordinary roll is random and could
  // also give 3, so the DiceDealt flag and the zero roll calls are what prove where it came from.
  assert.equal(shown.DiceNo, 3);
  assert.equal(shown.DiceDealt, true);
  assert.equal(rollCalls(), 0);
  await until("the dealt roll reported", () => backend.framesOf(room).some((f) => f.ev === "LudoDiceData"));
  const frames = backend.framesOf(room);
  assert.deepEqual(frames.map((f) => f.seq), frames.map((_, i) => i + 1), "seqs from 1 without a gap");
  for (const c of [one, two]) c.socket.disconnect();
  await a.stop();
  await b.stop();
});

clusterTest("a relay killed between the deal and the tap loses nothing: the holder, back through another relay, is shown the dealt number", async () => {
  const [a, b] = [await startRelayProcess(), await startRelayProcess()];
  const [one, two] = await seatAll([a.url, b.url], 2, "paid-D2", 2, (i) => (i === 1 ? a.url : b.url));
  const room = await startMatch([one, two], "paid-D2");
  const rollCalls = () => backend.internal.filter((x) => x.path === `/internal/v1/rooms/${encodeURIComponent(room)}/roll`).length;
  two.emit("sendToRoom", { room, ev: "m", data: { n: 1 } });
  await until("the frame acknowledged", () => backend.framesOf(room).some((f) => f.ev === "m"));
  await a.stop(); // SIGKILL, the deal made and the tap not yet
  await one.gone;
  // Reconnects to the surviving relay with the last offset seen on the dead one. The deal was made
  // through that survivor's frame, while the holder's own relay is the one that was killed.
  const back = await connect(b.url, "token-1", { auth: { offset: one.lastOffset } });
  back.emit("join", joinPayload("paid-D2", 2));
  back.update = await back.next("join");
  assert.equal(back.update.roomName, room, "its seat back");
  const framesNow = backend.framesOf(room).length;
  await until("its return reported", () => backend.framesOf(room).length >= framesNow && (backend.rooms.get(room)?.applied ?? 0) >= framesNow);
  await new Promise((resolve) => setTimeout(resolve, 200));
  back.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: "player-1", PlayerNo: 1, DiceNo: 6 } });
  const shown = await two.next("LudoDiceData");
  assert.equal(shown.DiceNo, 3, "the number dealt before the relay died");
  assert.equal(shown.DiceDealt, true);
  assert.equal(rollCalls(), 0);
  for (const c of [back, two]) c.socket.disconnect();
  await b.stop();
});

clusterTest("a revoked token is refused by every relay within a second, and its connections on each are closed", async () => {
  const a = await startRelayProcess();
  const b = await startRelayProcess();
  // One token connected on both relays, so each has to learn of the revocation and close its own
  // socket. The bystander with another token shows that the closing is limited to the revoked one.
  const [onA, onB] = [await connect(a.url, "token-12"), await connect(b.url, "token-12")];
  const bystander = await connect(b.url, "token-11");
  // Timed from before the revocation, so the interval includes the relays' wait until they next
  // read the feed.
  const revokedAt = Date.now();
  backend.revoke("token-12");
  await Promise.all([onA.gone, onB.gone]);
  const closedIn = Date.now() - revokedAt;
  assert.ok(closedIn < 1000, `closed after ${closedIn} ms`);
  // The helper's connect rejects with the handshake's refusal, so this checks new connections,
  // apart from the closing of the existing ones above.
  for (const r of [a, b]) await assert.rejects(connect(r.url, "token-12"), /unauthorized/);
  assert.equal(bystander.socket.connected, true);
  assert.ok(!a.log.includes("token-12") && !b.log.includes("token-12"), "the token is never logged");
  bystander.socket.disconnect();
  await a.stop();
  await b.stop();
});
