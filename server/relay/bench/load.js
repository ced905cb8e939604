"use strict";

// Round-trip time of a match message through the relay under table load,
// measured next to a bare socket.io server in the same run:
//   node bench/load.js [--rooms 500] [--seconds 30] [--workers 4]
//   node bench/load.js --abuse [--seconds 10] [--rate 20]   (bench/abuse.js)
//   node bench/load.js --cluster 1,2,3 [...]   also relay clusters of those sizes on one
//                                              throwaway redis-server, each room's members spread over the relays
// Each room holds 4 clients; each client sends one "sendToRoom" a second and
// times the echo of its own message. Everything runs on 127.0.0.1 and is
// stopped before the script ends.
const http = require("node:http");
const path = require("node:path");
const { spawn } = require("node:child_process");
const { Worker } = require("node:worker_threads");
const { parseArgs } = require("node:util");

const SEATS = 4;
const { values } = parseArgs({
  options: {
    rooms: { type: "string", default: "500" },
    seconds: { type: "string" },
    workers: { type: "string", default: "4" },
    abuse: { type: "boolean", default: false },
    rate: { type: "string", default: "20" },
    cluster: { type: "string", default: "" },
  },
});
const clusterSizes = values.cluster === "" ? [] : values.cluster.split(",").map((n) => positive(n.trim(), "--cluster"));
const roomCount = positive(values.rooms, "--rooms");
const seconds = positive(values.seconds ?? (values.abuse ? "10" : "30"), "--seconds");
const workerCount = Math.min(positive(values.workers, "--workers"), roomCount);

function positive(raw, name) {
  const n = Number(raw);
  if (!Number.isInteger(n) || n <= 0) {
    console.error(`${name} must be a positive whole number`);
    process.exit(2);
  }
  return n;
}

// Every bench token is a player: the relay's token check runs as in
// production, against a backend that always knows the answer.
function startBackend() {
  const server = http.createServer((req, res) => {
    const token = (req.headers.authorization ?? "").replace(/^Bearer /, "");
    const ok = token.startsWith("bench-token-");
    res.writeHead(ok ? 200 : 401, { "Content-Type": "application/json" });
    res.end(JSON.stringify(ok ? { success: true, data: { _id: token.replace("token-", "player-"), firstName: "Bench" } } : { success: false }));
  });
  return new Promise((resolve) => server.listen(0, "127.0.0.1", () => resolve(server)));
}

const children = new Set();

function startChild(script, args, banner, env = {}) {
  const child = spawn(process.execPath, [script, ...args], { stdio: ["ignore", "pipe", "inherit"], env: { ...process.env, ...env } });
  children.add(child);
  child.on("exit", () => children.delete(child));
  return new Promise((resolve, reject) => {
    let buffered = "";
    const onData = (chunk) => {
      buffered += chunk;
      const match = buffered.match(new RegExp(`${banner} (http://\\S+)`));
      if (match) {
        // Keep draining its log so a full pipe never stalls the server.
        child.stdout.off("data", onData);
        child.stdout.resume();
        resolve({ child, url: match[1] });
      }
    };
    child.stdout.setEncoding("utf8");
    child.stdout.on("data", onData);
    child.once("exit", (code) => reject(new Error(`${path.basename(script)} exited with ${code}`)));
  });
}

function stopChild(child) {
  return new Promise((resolve) => {
    if (child.exitCode !== null || child.signalCode !== null) return resolve();
    child.once("exit", resolve);
    process.kill(child.pid, "SIGTERM");
  });
}

function plan() {
  const rooms = [];
  for (let r = 0; r < roomCount; r++) {
    const members = [];
    for (let s = 0; s < SEATS; s++) {
      const n = r * SEATS + s;
      members.push({ token: `bench-token-${n}`, id: `bench-player-${n}` });
    }
    rooms.push({ lobbyId: `bench-table-${r}`, members });
  }
  const shares = Array.from({ length: workerCount }, () => []);
  rooms.forEach((room, i) => shares[i % workerCount].push(room));
  return shares;
}

function ask(worker, message, expect) {
  return new Promise((resolve, reject) => {
    const onMessage = (reply) => {
      if (reply.type === expect) {
        worker.off("message", onMessage);
        resolve(reply);
      } else if (reply.type === "error") {
        worker.off("message", onMessage);
        reject(new Error(reply.message));
      }
    };
    worker.on("message", onMessage);
    worker.postMessage(message);
  });
}

async function measure(kind, url, urls) {
  const workers = plan().map(
    (rooms) => new Worker(path.join(__dirname, "load-worker.js"), { workerData: { url, urls, rooms, seconds, kind } }),
  );
  try {
    const setUpStarted = Date.now();
    await Promise.all(workers.map((w) => ask(w, { type: "setUp" }, "ready")));
    const setUpMs = Date.now() - setUpStarted;
    const startAt = Date.now() + 500;
    const results = await Promise.all(workers.map((w) => ask(w, { type: "run", startAt }, "done")));
    const rtts = Float64Array.from(results.flatMap((r) => Array.from(r.rtts))).sort();
    return {
      kind,
      setUpMs,
      sent: results.reduce((n, r) => n + r.sent, 0),
      echoed: rtts.length,
      heard: results.reduce((n, r) => n + r.heard, 0),
      p50: quantile(rtts, 0.5),
      p99: quantile(rtts, 0.99),
      max: rtts.length ? rtts[rtts.length - 1] : NaN,
    };
  } finally {
    await Promise.all(workers.map((w) => w.terminate()));
  }
}

function quantile(sorted, q) {
  if (sorted.length === 0) return NaN;
  return sorted[Math.min(sorted.length - 1, Math.ceil(q * sorted.length) - 1)];
}

function row(cells, widths) {
  return cells.map((c, i) => (i === 0 ? String(c).padEnd(widths[i]) : String(c).padStart(widths[i]))).join("  ");
}

async function main() {
  const backend = await startBackend();
  const backendUrl = `http://127.0.0.1:${backend.address().port}`;
  const results = [];
  try {
    // One server at a time, so neither steals the other's CPU.
    const bare = await startChild(path.join(__dirname, "bare-echo.js"), ["--port", "0"], "bare listening on");
    results.push(await measure("bare", bare.url).finally(() => stopChild(bare.child)));
    const relay = await startChild(
      path.join(__dirname, "..", "index.js"),
      ["--port", "0", "--host", "127.0.0.1", "--backend", backendUrl],
      "relay listening on",
    );
    results.push(await measure("relay", relay.url).finally(() => stopChild(relay.child)));
    for (const size of clusterSizes) {
      // A fresh Redis for each size: no stream left over from the last.
      const redis = await require("../test/redis").startRedis();
      if (!redis) throw new Error("--cluster needs redis-server (apt-get install redis-server)");
      const relays = [];
      try {
        for (let i = 0; i < size; i++) {
          relays.push(await startChild(path.join(__dirname, "..", "index.js"), ["--port", "0", "--host", "127.0.0.1", "--backend", backendUrl, "--redis", redis.url], "relay listening on"));
        }
        const r = await measure(`cluster of ${size}`, relays[0].url, relays.map((x) => x.url));
        results.push(r);
      } finally {
        for (const x of relays) await stopChild(x.child);
        await redis.stop();
      }
    }
  } finally {
    for (const child of children) await stopChild(child);
    await new Promise((resolve) => backend.close(resolve));
  }

  const clients = roomCount * SEATS;
  console.log(`${roomCount} rooms x ${SEATS} clients = ${clients} sockets (websocket), 1 message/s per client for ${seconds} s, ${workerCount} client threads, loopback`);
  const widths = [22, 9, 9, 11, 9, 9, 9, 10];
  console.log(row(["server", "sent", "echoed", "delivered", "p50 ms", "p99 ms", "max ms", "setup s"], widths));
  for (const r of results) {
    const name = r.kind === "bare" ? "bare socket.io echo" : r.kind === "relay" ? "relay (server/relay)" : `${r.kind} on redis`;
    console.log(row([name, r.sent, r.echoed, r.heard, r.p50.toFixed(2), r.p99.toFixed(2), r.max.toFixed(1), (r.setUpMs / 1000).toFixed(1)], widths));
  }
  const [bare, ...others] = results;
  for (const r of others) console.log(`${r.kind} / bare: p50 x${(r.p50 / bare.p50).toFixed(2)}, p99 x${(r.p99 / bare.p99).toFixed(2)}`);
  const lost = results.filter((r) => r.echoed < r.sent || r.heard < r.sent * SEATS);
  if (lost.length) console.log(`messages missing: ${lost.map((r) => `${r.kind} ${r.sent - r.echoed} echoes, ${r.sent * SEATS - r.heard} deliveries`).join("; ")}`);
}

const entry = values.abuse
  ? () => require("./abuse").run({ seconds, rate: positive(values.rate, "--rate"), startChild, stopChild, quantile, row })
  : main;

entry().catch(async (err) => {
  console.error(`load: ${err.message}`);
  for (const child of children) await stopChild(child);
  process.exit(1);
});
