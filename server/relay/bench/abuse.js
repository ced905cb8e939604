"use strict";

// An honest pair's round trips through the relay, alone and next to each
// abuser, and the time a server-drawn roll takes to reach the tapping client
// and another client, next to a bare socket.io echo, all in one run:
//   node bench/load.js --abuse [--seconds 10] [--rate 20]
// The relay and a fake backend (bench/fake-backend.js) run as child
// processes, the abusers in worker threads, the timed clients here; all on
// 127.0.0.1, all stopped before the script ends.
const path = require("node:path");
const crypto = require("node:crypto");
const { Worker } = require("node:worker_threads");
const { performance } = require("node:perf_hooks");
const { io } = require("socket.io-client");

/**
 * The helpers come in as arguments from load.js, so both benchmarks start, stop and print in the
 * same way. The try/finally blocks are nested in start order: on a failure the bare server or
 * relay is stopped first and the backend last, and the report is skipped.
 */
async function run({ seconds, rate, startChild, stopChild, quantile, row }) {
  // Backend and relay must hold the same key. The backend gets it as --key and the relay as
  // LUDO_SERVICE_KEY; a request under /internal/v1/ with a different key is answered 401.
  const key = crypto.randomBytes(24).toString("base64url");
  const backend = await startChild(path.join(__dirname, "fake-backend.js"), ["--key", key], "fake backend listening on");
  const stats = async () => (await fetch(`${backend.url}/stats`)).json();
  const results = { phases: [], rolls: [] };
  try {
    const bare = await startChild(path.join(__dirname, "bare-echo.js"), ["--port", "0"], "bare listening on");
    try {
      // The bare server is measured and stopped before the relay starts, so the two do not compete
      // for CPU. The order of the three pushes matters: print takes rolls[0] as the yardstick and
      // rolls[2] as the server-drawn case.
      results.rolls.push(await rollTimes("bare socket.io echo", bare.url, { bare: true, seconds, rate }));
    } finally {
      await stopChild(bare.child);
    }

    const relay = await startChild(
      path.join(__dirname, "..", "index.js"),
      ["--port", "0", "--host", "127.0.0.1", "--backend", backend.url],
      "relay listening on",
      { LUDO_SERVICE_KEY: key },
    );
    try {
      results.rolls.push(await rollTimes("relay, message as sent", relay.url, { lobbyId: "bench-free", seconds, rate }));
      // The fake backend referees tables whose id starts with "paid", so this lobby is refereed
      // and "bench-free" above is not.
      results.rolls.push(await rollTimes("relay, server-drawn roll", relay.url, { lobbyId: "paid-bench", seconds, rate }));

      // One pair stays seated through the four phases. Its table takes four players, which leaves
      // seats open for an abuser that is given the same lobbyId.
      const pair = await honestPair(relay.url, "bench-abuse");
      // The phase without an abuser has to stay first, because print divides each phase's p99 by
      // that of phases[0].
      for (const [name, mode] of [["alone", null], ["with a flooding member", "flood"], ["with a member sending 1 MB frames", "big"], ["with a bad-token storm", "storm"]]) {
        // The previous abuser's address (this one) may still be turned away.
        const waited = await admitted(relay.url);
        // The backend counts from its own start, so a phase is the difference between two
        // readings. Reading after admitted() keeps the probe handshakes out of the phase.
        const before = await stats();
        const worker = mode && new Worker(path.join(__dirname, "abuse-worker.js"), {
          workerData: { mode, url: relay.url, token: `bench-token-abuser-${mode}`, lobbyId: "bench-abuse" },
        });
        if (worker) await new Promise((resolve) => setTimeout(resolve, 500)); // let the abuse get going
        const phase = await measurePair(pair, seconds, rate);
        // measurePair has already waited for its last echoes here, so the abuse covers the whole
        // measured time. The profile calls counted below also include the 500 ms lead-in.
        const abuse = worker ? await stopWorker(worker) : null;
        const after = await stats();
        results.phases.push({ name, ...phase, abuse, waited, profileCalls: after.profileCalls - before.profileCalls });
      }
      for (const c of pair.clients) c.socket.close();
      results.backend = await stats();
    } finally {
      await stopChild(relay.child);
    }
  } finally {
    await stopChild(backend.child);
  }
  print(results, { seconds, rate, quantile, row });
}

// Milliseconds until a fresh handshake from this address is let in.
async function admitted(url) {
  const start = performance.now();
  for (;;) {
    try {
      // The probe is closed at once, since the handshake is what is timed. A refusal makes connect
      // reject, and the loop tries again 250 ms later.
      (await connect(url, "bench-token-probe")).close();
      return performance.now() - start;
    } catch {
      await new Promise((resolve) => setTimeout(resolve, 250));
    }
  }
}

function connect(url, token) {
  return new Promise((resolve, reject) => {
    // forceNew gives each client a connection of its own, where socket.io-client could share one
    // between sockets to the same URL. With reconnection off, a refused handshake is reported once
    // and the caller decides whether to try again.
    const socket = io(url, { auth: { token }, transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 });
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", (err) => {
      socket.close();
      reject(err);
    });
  });
}

// A client that timestamps what it hears; `seen(ev)` resolves on the next one.
async function client(url, token, id) {
  const socket = await connect(url, token);
  const c = { socket, id, room: null, handlers: [] };
  socket.on("res", (msg) => {
    // The time is taken once, before the handlers run, so their work does not count as travel
    // time.
    const t = performance.now();
    for (const h of c.handlers) h(msg, t);
  });
  return c;
}

/**
 * Call this before sending the message that brings the reply, as seat does, or a quick answer is
 * missed. Messages with another ev, or with data that match turns down, leave it waiting.
 */
function next(c, ev, match = () => true) {
  return new Promise((resolve) => {
    const h = (msg) => {
      if (msg.ev !== ev || !match(msg.data)) return;
      // filter builds a new array, so the loop in client() that is calling this handler carries on
      // over the old one and skips no neighbour.
      c.handlers = c.handlers.filter((x) => x !== h);
      resolve(msg.data);
    };
    c.handlers.push(h);
  });
}

async function seat(c, lobbyId, maxp, bare) {
  const joined = next(c, "join");
  c.socket.emit("join", bare ? { room: lobbyId } : { userId: c.id, name: c.id, balance: "0", lobbyId, maxp, avtar: 0, waitTime: 0 });
  // Later sends use the room name from the reply, which need not equal the lobbyId.
  c.room = (await joined).roomName;
}

async function honestPair(url, lobbyId) {
  const a = await client(url, "bench-token-honest-a", "bench-player-honest-a");
  const b = await client(url, "bench-token-honest-b", "bench-player-honest-b");
  await seat(a, lobbyId, 4);
  await seat(b, lobbyId, 4);
  return { clients: [a, b] };
}

// Each client sends `rate` messages a second and times the echo of its own;
// every message is counted at the other client too.
async function measurePair(pair, seconds, rate) {
  // A fresh tag per phase keeps stragglers from an earlier phase, and messages the pair did not
  // send, out of the counts.
  const tag = crypto.randomBytes(4).toString("hex");
  const stats = pair.clients.map(() => ({ sent: 0, echoed: 0, delivered: 0, rtts: [] }));
  const handlers = pair.clients.map((c, i) => {
    const h = (msg, t) => {
      if (msg.ev !== "LudoData" || !msg.data || msg.data.tag !== tag) return;
      if (msg.data.from === c.id) {
        stats[i].echoed++;
        // Both times come from performance.now() in this process, so there are no clocks to
        // reconcile.
        stats[i].rtts.push(t - msg.data.t);
      } else {
        stats[i].delivered++;
      }
    };
    c.handlers.push(h);
    return h;
  });
  const timers = pair.clients.map((c, i) =>
    setInterval(() => {
      stats[i].sent++;
      // At rate 20 the timer fires about every 50 ms, so 10 seconds give roughly 200 messages per
      // client and 400 for the pair, with as many echoes and as many deliveries if nothing is
      // lost.
      c.socket.emit("sendToRoom", { room: c.room, ev: "LudoData", data: { tag, from: c.id, t: performance.now() } });
    }, 1000 / rate),
  );
  await new Promise((resolve) => setTimeout(resolve, seconds * 1000));
  timers.forEach(clearInterval);
  await new Promise((resolve) => setTimeout(resolve, 2000)); // the last echoes come home
  pair.clients.forEach((c, i) => (c.handlers = c.handlers.filter((h) => h !== handlers[i])));
  // A typed array sorts by number without a comparator, and quantile needs that ascending order.
  const rtts = Float64Array.from(stats.flatMap((s) => s.rtts)).sort();
  return {
    sent: stats[0].sent + stats[1].sent,
    echoed: stats[0].echoed + stats[1].echoed,
    delivered: stats[0].delivered + stats[1].delivered, // each client's messages heard by the other
    rtts,
  };
}

// A tapping client sends "LudoDiceData" `rate` times a second; the time until
// the number is back at the tapper and at the other client.
async function rollTimes(name, url, { bare = false, lobbyId = "bench-roll", seconds, rate }) {
  const n = crypto.randomBytes(3).toString("hex");
  const tapper = await client(url, `bench-token-roll-a-${n}`, `bench-player-roll-a-${n}`);
  const other = await client(url, `bench-token-roll-b-${n}`, `bench-player-roll-b-${n}`);
  // The random suffix gives each call a new table and new players. It goes at the end because the
  // start of the id decides whether the room is refereed: "paid-bench-1a2b3c" still begins with
  // "paid".
  const table = `${lobbyId}-${n}`;
  await seat(tapper, table, 2, bare);
  await seat(other, table, 2, bare);
  if (!bare) {
    const started = next(other, "gameStart");
    tapper.socket.emit("gameStart", { room: tapper.room, lobbyId: table, userId: tapper.id });
    const { refereed } = await started;
    // Stops the run if the room is not in the mode the lobby name asks for, since the times would
    // then be printed under the wrong path.
    if (refereed !== lobbyId.startsWith("paid")) throw new Error(`room ${tapper.room}: refereed ${refereed}`);
  }
  const atTapper = [];
  const atOther = [];
  let sent = 0;
  const record = (into) => (msg, t) => {
    if (msg.ev === "LudoDiceData" && msg.data.n === n) into.push(t - msg.data.t);
  };
  tapper.handlers.push(record(atTapper));
  other.handlers.push(record(atOther));
  const timer = setInterval(() => {
    sent++;
    // n and t have to come back with the number: record matches on n and subtracts t. The DiceNo
    // sent here is not compared with the one received.
    const data = { PlayerID: tapper.id, TournamentID: table, DiceNo: 6, PlayerNo: 1, DiceManageCnt: 0, RoomId: tapper.room, n, t: performance.now() };
    tapper.socket.emit("sendToRoom", { room: tapper.room, ev: "LudoDiceData", data });
  }, 1000 / rate);
  await new Promise((resolve) => setTimeout(resolve, seconds * 1000));
  clearInterval(timer);
  await new Promise((resolve) => setTimeout(resolve, 2000));
  tapper.socket.close();
  other.socket.close();
  return { name, sent, tapper: Float64Array.from(atTapper).sort(), other: Float64Array.from(atOther).sort() };
}

function stopWorker(worker) {
  return new Promise((resolve) => {
    // The listener is in place before "stop" is posted, and the promise resolves after the thread
    // has ended, so no abuse runs on into the next phase.
    worker.once("message", (counts) => {
      worker.terminate().then(() => resolve(counts));
    });
    worker.postMessage("stop");
  });
}

function print(results, { seconds, rate, quantile, row }) {
  const ms = (v) => (Number.isNaN(v) ? "-" : v.toFixed(2));
  console.log(`honest pair: 2 websocket clients in one room with a third member's seat, ${rate} messages/s each for ${seconds} s per phase, loopback`);
  const widths = [36, 7, 7, 10, 8, 8, 8, 9, 26];
  console.log(row(["phase", "sent", "echoed", "delivered", "p50 ms", "p99 ms", "max ms", "p99 x", "abuser / backend calls"], widths));
  const alone = results.phases[0];
  const aloneP99 = quantile(alone.rtts, 0.99);
  for (const p of results.phases) {
    const p99 = quantile(p.rtts, 0.99);
    const a = p.abuse;
    // Picks the last cell by what the worker reported: no worker gives backend calls alone, an
    // error gives its text, and a worker that counts refusals but sent and cut nothing is shown by
    // its handshakes.
    const abuse = !a
      ? `${p.profileCalls} calls`
      : a.error
        ? `error: ${a.error}`
        : a.refused !== undefined && a.sent === 0 && a.cut === 0
          ? `${a.connections} handshakes, ${p.profileCalls} calls`
          : `${a.connections} conn, ${a.sent} sent, ${p.profileCalls} calls`;
    console.log(row([p.name, p.sent, p.echoed, p.delivered, ms(quantile(p.rtts, 0.5)), ms(p99), ms(p.rtts.at(-1) ?? NaN), (p99 / aloneP99).toFixed(2), abuse], widths));
  }
  for (const p of results.phases) {
    if (p.waited > 1000) console.log(`before "${p.name}": ${(p.waited / 1000).toFixed(1)} s until this address was let in again after the previous abuser`);
  }
  // With two clients, a message has one echo and one delivery to expect, so both counts are held
  // against the same sent.
  const lost = results.phases.filter((p) => p.echoed < p.sent || p.delivered < p.sent);
  console.log(lost.length ? `honest messages missing in: ${lost.map((p) => p.name).join(", ")}` : "every honest message was echoed to its sender and delivered to the other");

  console.log("");
  console.log(`roll: tap ("LudoDiceData") to the number at the tapping client and at the other client, ${rate} taps/s for ${seconds} s`);
  const w2 = [28, 7, 12, 12, 12, 12];
  console.log(row(["path", "taps", "tapper p50", "tapper p99", "other p50", "other p99"], w2));
  for (const r of results.rolls) {
    console.log(row([r.name, r.sent, ms(quantile(r.tapper, 0.5)), ms(quantile(r.tapper, 0.99)), ms(quantile(r.other, 0.5)), ms(quantile(r.other, 0.99))], w2));
  }
  const [bare, , drawn] = results.rolls;
  console.log(
    `server-drawn roll / bare echo: tapper p50 x${(quantile(drawn.tapper, 0.5) / quantile(bare.tapper, 0.5)).toFixed(2)} p99 x${(quantile(drawn.tapper, 0.99) / quantile(bare.tapper, 0.99)).toFixed(2)}, ` +
      `other p50 x${(quantile(drawn.other, 0.5) / quantile(bare.other, 0.5)).toFixed(2)} p99 x${(quantile(drawn.other, 0.99) / quantile(bare.other, 0.99)).toFixed(2)}; ` +
      `added p50 ${ms(quantile(drawn.tapper, 0.5) - quantile(bare.tapper, 0.5))} ms`,
  );
  // A roll can be missing at either client, so the line gives both shortfalls: 200 taps with 198
  // and 200 arrivals print as "2/0".
  const missing = results.rolls.filter((r) => r.tapper.length < r.sent || r.other.length < r.sent);
  if (missing.length) console.log(`rolls missing: ${missing.map((r) => `${r.name} ${r.sent - r.tapper.length}/${r.sent - r.other.length}`).join("; ")}`);
  console.log(`fake backend: ${results.backend.starts} starts, ${results.backend.rolls} rolls, ${results.backend.frames} frames in ${results.backend.framePosts} posts`);
}

module.exports = { run };
