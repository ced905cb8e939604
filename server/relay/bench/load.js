"use strict";

// Round-trip and delivery times of match messages through the relay under
// table load, next to a bare socket.io server in the same run:
//   node bench/load.js [--rooms 500] [--seconds 30] [--workers N] [--drain 30]
//   node bench/load.js --cluster 1,2,3 [...]   also relay clusters of those sizes on a
//                                              throwaway redis-server, each next to a bare
//                                              socket.io cluster on the same adapter
//   node bench/load.js --profile DIR [...]     the servers write CPU profiles (node --cpu-prof) to DIR
//   node bench/load.js --placement whole [...] each room's members on one server of a cluster
//   node bench/load.js --logs DIR [...]        the servers' logs go to DIR (else they are dropped)
//   node bench/load.js --reported [...]        the rooms are started and every message is a frame
//                                              posted to a backend (bench/fake-backend.js), as in a match
//   node bench/load.js --abuse [--seconds 10] [--rate 20]   (bench/abuse.js)
// Each room holds 4 clients; each client sends one "sendToRoom" a second,
// and every member's copy of every message is accounted for: delivered
// during the run, late (in the drain after it) or never. The clients run in
// several processes, each with whole rooms; every server, Redis and client
// process has its CPU time measured over the run. Everything runs on
// 127.0.0.1 and is stopped before the script ends.
const fs = require("node:fs");
const http = require("node:http");
const os = require("node:os");
const path = require("node:path");
const { spawn, fork } = require("node:child_process");
const { parseArgs } = require("node:util");

/**
 * Clients per room. The default worker count, the member numbering in plan() and the URL offsets
 * in measure() are derived from it.
 */
const SEATS = 4;
// Sockets per client process when --workers is not given: each process
// then stays well below one core at one message a second per socket.
const SOCKETS_PER_WORKER = 1000;
const { values } = parseArgs({
  options: {
    rooms: { type: "string", default: "500" },
    seconds: { type: "string" },
    workers: { type: "string" },
    drain: { type: "string", default: "30" },
    abuse: { type: "boolean", default: false },
    rate: { type: "string", default: "20" },
    cluster: { type: "string", default: "" },
    only: { type: "string", default: "" },
    profile: { type: "string" },
    placement: { type: "string", default: "spread" },
    reported: { type: "boolean", default: false },
    logs: { type: "string" },
  },
});
if (!["spread", "whole"].includes(values.placement)) {
  console.error("--placement is spread (a room's members over the servers in turn) or whole (each room on one server)");
  process.exit(2);
}
/**
 * positive() is a function declaration, so it can be called above its definition. An empty item,
 * as in "1,,3", becomes 0 and ends the script with code 2 before any process is started.
 */
const clusterSizes = values.cluster === "" ? [] : values.cluster.split(",").map((n) => positive(n.trim(), "--cluster"));
const roomCount = positive(values.rooms, "--rooms");
const seconds = positive(values.seconds ?? (values.abuse ? "10" : "30"), "--seconds");
/**
 * With the default 500 rooms, 500 x 4 = 2000 sockets over 1000 gives 2 workers. The cap at
 * roomCount leaves no worker without a room, since a room is never split between processes.
 */
const workerCount = Math.min(values.workers ? positive(values.workers, "--workers") : Math.max(1, Math.ceil((roomCount * SEATS) / SOCKETS_PER_WORKER)), roomCount);
const drainMs = positive(values.drain, "--drain") * 1000;
const KINDS = ["bare", "relay", "bare-cluster", "cluster"];
/**
 * Without --only, every kind is allowed, but the two cluster kinds still run only for the sizes
 * given by --cluster. An unknown name ends the script below, so a typing error cannot quietly skip
 * a configuration.
 */
const only = values.only === "" ? new Set(KINDS) : new Set(values.only.split(",").map((k) => k.trim()));
for (const k of only) {
  if (!KINDS.includes(k)) {
    console.error(`--only takes ${KINDS.join(", ")}`);
    process.exit(2);
  }
}
const profileDir = values.profile ? path.resolve(values.profile) : null;

/**
 * Reads a count from an option or ends the script with code 2. "0", "-1", "2.5" and "abc" are
 * refused, and so is an empty string, which Number() turns into 0. Callers can therefore divide by
 * the result.
 */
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
  // Serves runs without --reported. It answers on any path and looks only at the token:
  // "bench-token-7" comes back as player "bench-player-7", the same id that plan() gives that
  // member.
  const server = http.createServer((req, res) => {
    const token = (req.headers.authorization ?? "").replace(/^Bearer /, "");
    const ok = token.startsWith("bench-token-");
    res.writeHead(ok ? 200 : 401, { "Content-Type": "application/json" });
    res.end(JSON.stringify(ok ? { success: true, data: { _id: token.replace("token-", "player-"), firstName: "Bench" } } : { success: false }));
  });
  return new Promise((resolve) => server.listen(0, "127.0.0.1", () => resolve(server)));
}

/**
 * Child processes that are still running, both servers and client workers. Each leaves the set on
 * its exit, and the clean-up in main() and after a failure goes through what remains.
 */
const children = new Set();

/**
 * Starts a server script and resolves once it prints its banner followed by its URL. The servers
 * are started with port 0 or a default of it, so the banner is where the chosen port is learned.
 * Values in env override the inherited environment; stderr goes straight to this terminal.
 */
function startChild(script, args, banner, env = {}, nodeArgs = []) {
  const child = spawn(process.execPath, [...nodeArgs, script, ...args], { stdio: ["ignore", "pipe", "inherit"], env: { ...process.env, ...env } });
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
        // What was read while waiting for the banner is written first, so the log file begins with
        // the server's first output and the pipe then adds the rest.
        if (values.logs) {
          fs.mkdirSync(values.logs, { recursive: true });
          const file = fs.createWriteStream(path.join(values.logs, `${path.basename(script, ".js")}-${child.pid}.log`));
          file.write(buffered);
          child.stdout.pipe(file);
        } else child.stdout.resume();
        resolve({ child, url: match[1] });
      }
    };
    child.stdout.setEncoding("utf8");
    child.stdout.on("data", onData);
    // This listener outlives the start, but a reject after resolve has no effect. Only an exit
    // before the banner fails the caller; a normal stop later does not.
    child.once("exit", (code) => reject(new Error(`${path.basename(script)} exited with ${code}`)));
  });
}

/**
 * Asks a child to end with SIGTERM and kills it after timeoutMs if it is still there. It resolves
 * on the exit itself, so the process is gone when the caller goes on.
 */
function stopChild(child, timeoutMs = 10_000) {
  return new Promise((resolve) => {
    // An exited child emits no second "exit", so waiting for one would hang. This check also lets
    // several clean-up paths stop the same child.
    if (child.exitCode !== null || child.signalCode !== null) return resolve();
    const timer = setTimeout(() => child.kill("SIGKILL"), timeoutMs);
    child.once("exit", () => {
      clearTimeout(timer);
      resolve();
    });
    child.kill("SIGTERM");
  });
}

// CPU time of a process so far (user + system), in ms, from /proc.
const TICK_MS = 1000 / 100;
function processCpuMs(pid) {
  try {
    const stat = fs.readFileSync(`/proc/${pid}/stat`, "utf8");
    // The process name stands in parentheses and may itself hold spaces or parentheses, so the
    // split starts after the last ")". Index 0 is then the state, and indexes 11 and 12 are user
    // and system time in clock ticks.
    const fields = stat.slice(stat.lastIndexOf(")") + 2).split(" ");
    return (Number(fields[11]) + Number(fields[12])) * TICK_MS;
  } catch {
    // NaN, for a process that has ended or a system without /proc, carries through the later
    // arithmetic instead of failing the run.
    return NaN;
  }
}

// The whole machine's busy and total CPU time so far, in ms summed over cores.
function machineCpuMs() {
  try {
    // The first line sums all cores. Its "cpu" label becomes NaN and is dropped by the empty slot
    // in the destructuring.
    const [, ...ticks] = fs.readFileSync("/proc/stat", "utf8").split("\n")[0].trim().split(/\s+/).map(Number);
    // Time waiting for I/O counts as idle. The total takes the first eight fields only, because
    // the guest times after them are already contained in user and nice time.
    const idle = ticks[3] + (ticks[4] || 0);
    const total = ticks.slice(0, 8).reduce((a, b) => a + b, 0);
    return { busy: (total - idle) * TICK_MS, total: total * TICK_MS };
  } catch {
    return { busy: NaN, total: NaN };
  }
}

/**
 * Builds the rooms and deals them out to the workers in turn, so that shares differ by one room at
 * most. Members are numbered across rooms: room 2, seat 3 is 2 x 4 + 3 = 11, with token
 * "bench-token-11" and id "bench-player-11".
 */
function plan() {
  const rooms = [];
  for (let r = 0; r < roomCount; r++) {
    const members = [];
    for (let s = 0; s < SEATS; s++) {
      const n = r * SEATS + s;
      members.push({ token: `bench-token-${n}`, id: `bench-player-${n}` });
    }
    rooms.push({ index: r, lobbyId: `bench-table-${r}`, members });
  }
  const shares = Array.from({ length: workerCount }, () => []);
  rooms.forEach((room, i) => shares[i % workerCount].push(room));
  return shares;
}

/**
 * Sends one message to a worker and waits for the reply of the expected type. An "error" reply or
 * the worker's exit rejects. Both listeners are removed when a reply settles it, so the next
 * question to the same worker starts clean; replies of other types are ignored.
 */
function ask(worker, message, expect) {
  return new Promise((resolve, reject) => {
    const onMessage = (reply) => {
      if (reply.type === expect || reply.type === "error") {
        worker.off("message", onMessage);
        worker.off("exit", onExit);
        if (reply.type === "error") reject(new Error(reply.message));
        else resolve(reply);
      }
    };
    const onExit = (code) => {
      worker.off("message", onMessage);
      reject(new Error(`a client process exited with ${code}`));
    };
    worker.on("message", onMessage);
    worker.once("exit", onExit);
    worker.send(message);
  });
}

// One configuration: its servers are up; clients in worker processes.
// servers: [{ name, pid }] whose CPU is measured over the run.
async function measure(kind, label, urls, servers, redis) {
  const workers = [];
  try {
    const shares = plan();
    for (let i = 0; i < shares.length; i++) {
      // Advanced serialization keeps the typed arrays of a worker's report as typed arrays. As
      // JSON they would arrive as plain objects without a length, and concat() could not join
      // them.
      const w = fork(path.join(__dirname, "load-worker.js"), [], { serialization: "advanced", stdio: ["ignore", "inherit", "inherit", "ipc"] });
      children.add(w);
      w.on("exit", () => children.delete(w));
      workers.push(w);
    }
    const setUpStarted = Date.now();
    // The map callback runs through the workers in order before any reply comes in, so each one
    // gets the count of sockets planned before it. With two workers of 250 rooms the second starts
    // at 1000, and over 3 servers it continues the rotation at 1000 % 3 = 1. Only the spread
    // placement uses this offset.
    let urlOffset = 0;
    await Promise.all(
      workers.map((w, i) => {
        const msg = { type: "setUp", kind: kind.startsWith("bare") ? "bare" : "relay", urls, urlOffset, rooms: shares[i], seconds, drainMs, placement: values.placement, reported: values.reported };
        urlOffset += shares[i].length * SEATS;
        return ask(w, msg, "ready");
      }),
    );
    const setUpMs = Date.now() - setUpStarted;
    // Clears Redis's command counters after set-up, so the joins and room starts do not appear in
    // the per-command figures.
    if (redis) await redis.client.sendCommand(["CONFIG", "RESETSTAT"]);
    // Workers have different time origins for performance.now(), so the start is agreed as
    // wall-clock time and each converts it to its own clock. The second of lead lets the message
    // reach them before the first send is due.
    const startAt = Date.now() + 1000;
    // The extra second has to match RUN_GRACE_MS in load-worker.js, so that the CPU window here
    // closes when the workers stop counting arrivals as in time. For 30 seconds the window is
    // 31000 ms.
    const runEndAt = startAt + seconds * 1000 + 1000;
    const statsBefore = await backendStats();
    // Both snapshots are timed on their own and not by the workers' replies, which come only after
    // the drain. The drain would otherwise dilute the CPU figures.
    const before = new Promise((resolve) => setTimeout(() => resolve(snapshot(servers, redis)), startAt - Date.now()));
    const after = new Promise((resolve) => setTimeout(() => resolve(snapshot(servers, redis)), runEndAt - Date.now()));
    const results = await Promise.all(workers.map((w) => ask(w, { type: "run", startAt }, "done")));
    const [b, a] = await Promise.all([before, after]);
    const runMs = runEndAt - startAt;
    const redisStats = redis ? await redisCommandStats(redis.client) : null;
    const statsAfter = await backendStats();
    // CPU milliseconds over elapsed milliseconds gives cores: 15500 ms used in a 31000 ms window
    // is 0.5. The frame and post counts are read after the workers are done, so unlike the cores
    // they include the drain. Without --reported this is null.
    const backend = statsAfter && { cores: (a.backend - b.backend) / runMs, frames: statsAfter.frames - statsBefore.frames, posts: statsAfter.framePosts - statsBefore.framePosts };
    return summarise(label, results, { setUpMs, runMs, servers: servers.map((s, i) => ({ name: s.name, cores: (a.servers[i] - b.servers[i]) / runMs })), machine: a.machine, machineBefore: b.machine, redis: redis ? { cores: (a.redis - b.redis) / runMs, stats: redisStats } : null, backend });
  } finally {
    // Runs after a failure too. A rejected "close" is swallowed so that it does not hide the first
    // error, and stopChild then makes sure that the process has ended.
    await Promise.all(workers.map((w) => ask(w, { type: "close" }, "closed").catch(() => {}).then(() => stopChild(w, 2000))));
  }
}

let reporting = null; // { url, pid } of the backend the rooms are reported to

function snapshot(servers, redis) {
  return {
    servers: servers.map((s) => processCpuMs(s.pid)),
    redis: redis ? processCpuMs(redis.pid) : NaN,
    backend: reporting ? processCpuMs(reporting.pid) : NaN,
    machine: machineCpuMs(),
  };
}

async function backendStats() {
  // Null tells measure() that no backend is counting, and print() then leaves out the backend
  // line.
  if (!reporting) return null;
  return (await fetch(`${reporting.url}/stats`)).json();
}

async function redisCommandStats(client) {
  const text = await client.sendCommand(["INFO", "commandstats"]);
  const out = [];
  for (const line of text.split("\n")) {
    // A line such as "cmdstat_publish:calls=200,usec=900,usec_per_call=4.50" gives publish, 200,
    // 900 and 4.5. Entries for subcommands, written with a "|" in the name, do not match and are
    // left out.
    const m = line.match(/^cmdstat_(\w+):calls=(\d+),usec=(\d+),usec_per_call=([\d.]+)/);
    if (m) out.push({ command: m[1], calls: Number(m[2]), usec: Number(m[3]), perCall: Number(m[4]) });
  }
  // Costliest command first, because print() shows only the first four.
  return out.sort((x, y) => y.usec - x.usec);
}

/**
 * Joins the workers' arrays into one in ascending order. Typed arrays sort by number without a
 * comparator, and both quantile() and the maxima read from the last element depend on that order.
 */
function concat(arrays, Type) {
  const out = new Type(arrays.reduce((n, a) => n + a.length, 0));
  let k = 0;
  for (const a of arrays) {
    out.set(a, k);
    k += a.length;
  }
  return out.sort();
}

/**
 * Merges the workers' reports into one result. Counts are added, while times are pooled before the
 * quantiles are taken, because percentiles of separate workers cannot be averaged into the
 * percentile of the whole.
 */
function summarise(label, results, { setUpMs, runMs, servers, machine, machineBefore, redis, backend }) {
  const sum = (f) => results.reduce((n, r) => n + r[f], 0);
  const echoes = concat(results.map((r) => r.echoes), Float64Array);
  const deliveries = concat(results.map((r) => r.deliveries), Float32Array);
  const lateBy = concat(results.map((r) => r.lateBy), Float64Array);
  const sendLags = concat(results.map((r) => r.sendLags), Float32Array);
  // Already summed over the cores, so busy / total is a share of the whole machine, and
  // multiplying it by the core count gives busy cores: 25% of 8 cores is 2.
  const machineMs = machine.total - machineBefore.total;
  return {
    label,
    setUpMs,
    runMs,
    sockets: sum("sockets"),
    sent: sum("sent"),
    expected: sum("expected"),
    delivered: sum("delivered"),
    late: sum("late"),
    never: sum("never"),
    duplicates: sum("duplicates"),
    outOfOrder: sum("outOfOrder"),
    foreign: sum("foreign"),
    disconnects: sum("disconnects"),
    echoP50: quantile(echoes, 0.5),
    echoP99: quantile(echoes, 0.99),
    p50: quantile(deliveries, 0.5),
    p99: quantile(deliveries, 0.99),
    max: deliveries.length ? deliveries[deliveries.length - 1] : NaN,
    lateP50: quantile(lateBy, 0.5),
    lateMax: lateBy.length ? lateBy[lateBy.length - 1] : NaN,
    sendLagP99: quantile(sendLags, 0.99),
    clientProcesses: results.length,
    clientCores: results.reduce((n, r) => n + r.cpuMs / r.windowMs, 0),
    clientMaxCore: Math.max(...results.map((r) => r.cpuMs / r.windowMs)),
    clientMaxElu: Math.max(...results.map((r) => r.elu)),
    servers,
    redis,
    backend,
    machineBusyCores: ((machine.busy - machineBefore.busy) / machineMs) * os.cpus().length,
    cores: os.cpus().length,
  };
}

/**
 * Nearest-rank quantile of an ascending array, for q above 0. With 10 values, 0.5 takes index
 * ceil(5) - 1 = 4, the fifth smallest, and 0.99 takes index ceil(9.9) - 1 = 9, the largest. An
 * empty array gives NaN, which ms() prints as "-".
 */
function quantile(sorted, q) {
  if (sorted.length === 0) return NaN;
  return sorted[Math.min(sorted.length - 1, Math.ceil(q * sorted.length) - 1)];
}

function row(cells, widths) {
  return cells.map((c, i) => (i === 0 ? String(c).padEnd(widths[i]) : String(c).padStart(widths[i]))).join("  ");
}

/**
 * Fewer decimals as the value grows: 4.567 prints as 4.57, 45.67 as 45.7 and 1234.6 as 1235.
 */
const ms = (v) => (Number.isNaN(v) ? "-" : v < 10 ? v.toFixed(2) : v < 1000 ? v.toFixed(1) : v.toFixed(0));
const pct = (v) => `${Math.round(v * 100)}%`;

function print(results) {
  const clients = roomCount * SEATS;
  console.log(
    `${roomCount} rooms x ${SEATS} clients = ${clients} sockets (websocket), 1 message/s per client for ${seconds} s, ` +
      `${workerCount} client processes, drain up to ${drainMs / 1000} s, loopback, ${os.cpus().length} cores` +
      (clusterSizes.length ? `, clusters with ${values.placement === "whole" ? "each room on one server" : "each room's members spread over the servers"}` : "") +
      (values.reported ? ", rooms started and reported to a backend" : ""),
  );
  console.log("");
  const w1 = [24, 7, 8, 8, 7, 7, 9, 9, 9, 9, 9, 10];
  console.log(row(["server", "sent", "members", "in run", "late", "never", "echo p50", "echo p99", "p50 ms", "p99 ms", "max ms", "late by"], w1));
  for (const r of results) {
    // lateMax is in milliseconds and is shown in seconds; ms() serves here only as a number
    // format, so 2500 prints as "2.50 s".
    const lateBy = r.late ? `${ms(r.lateMax / 1000)} s` : "-";
    console.log(row([r.label, r.sent, r.expected, r.delivered, r.late, r.never, ms(r.echoP50), ms(r.echoP99), ms(r.p50), ms(r.p99), ms(r.max), lateBy], w1));
  }
  console.log("");
  const w2 = [24, 8, 16, 12, 26, 10, 10];
  console.log(row(["CPU over the run", "setup s", "clients (max 1)", "client lag", "server cores", "redis", "machine"], w2));
  // The clients column holds the cores used by the worker processes together, then in parentheses
  // the event loop use of the busiest one. That second figure shows a single overloaded worker
  // that the sum would hide.
  for (const r of results) {
    console.log(
      row(
        [
          r.label,
          (r.setUpMs / 1000).toFixed(1),
          `${r.clientCores.toFixed(2)} (${pct(r.clientMaxElu)})`,
          `${ms(r.sendLagP99)} ms`,
          r.servers.map((s) => s.cores.toFixed(2)).join(" "),
          r.redis ? r.redis.cores.toFixed(2) : "-",
          `${r.machineBusyCores.toFixed(1)}/${r.cores}`,
        ],
        w2,
      ),
    );
  }
  for (const r of results) {
    if (!r.redis) continue;
    const top = r.redis.stats.slice(0, 4).map((c) => `${c.command} ${c.calls} x ${c.perCall.toFixed(1)} us`);
    // Cores x milliseconds x 1000 is CPU time in microseconds. At 0.2 cores over 31000 ms that is
    // 6,200,000 us, or 103.3 us for each of 60,000 messages. Math.max avoids a division by zero
    // when nothing was sent.
    const perMessage = (r.redis.cores * r.runMs * 1000) / Math.max(1, r.sent);
    console.log(`redis, ${r.label}: ${perMessage.toFixed(1)} us of its CPU per message sent; ${top.join(", ")}`);
  }
  for (const r of results) {
    // The bare servers do not report frames, so their backend counts say nothing, even though they
    // are collected in a --reported run.
    if (r.backend && !r.label.startsWith("bare")) {
      console.log(`backend, ${r.label}: ${r.backend.frames} frames reported in ${r.backend.posts} posts over the run and drain, ${r.backend.cores.toFixed(2)} cores over the run`);
    }
  }
  const odd = results.filter((r) => r.duplicates || r.outOfOrder || r.foreign || r.disconnects);
  for (const r of odd) console.log(`${r.label}: ${r.duplicates} duplicates, ${r.outOfOrder} out of order, ${r.foreign} unknown, ${r.disconnects} clients disconnected`);
  // Past either limit the latencies contain waiting inside the client processes, so the figures no
  // longer describe the server alone.
  const starved = results.filter((r) => r.clientMaxElu > 0.8 || r.sendLagP99 > 50);
  if (starved.length) console.log(`the clients themselves were short of CPU (a process over 80% busy, or sends over 50 ms late) in: ${starved.map((r) => r.label).join("; ")}; their times include that`);
  // Server CPU per message sent, all its processes together.
  const perMessage = (r) => (r.servers.reduce((sum, x) => sum + x.cores, 0) * r.runMs * 1000) / Math.max(1, r.sent);
  const redisPerMessage = (r) => (r.redis ? (r.redis.cores * r.runMs * 1000) / Math.max(1, r.sent) : 0);
  for (const r of results) {
    console.log(`${r.label}: ${perMessage(r).toFixed(1)} us of server CPU per message sent` + (r.redis ? `, ${(perMessage(r) + redisPerMessage(r)).toFixed(1)} with Redis's` : ""));
  }
  // Results are found by their exact labels from here on. Changing a label in main() without
  // changing it here silently drops the comparison.
  const base = results.find((r) => r.label === "bare socket.io echo");
  if (base) {
    for (const r of results) {
      if (r === base) continue;
      // A relay cluster is compared with the bare cluster of the same size, "relay cluster of 2"
      // with "bare cluster of 2". If that one was not run, the single bare server stands in;
      // everything else is compared with the single bare server directly.
      const yard = r.label.startsWith("relay cluster of") ? results.find((x) => x.label === r.label.replace("relay cluster", "bare cluster")) ?? base : base;
      console.log(`${r.label} / ${yard.label}: p50 x${(r.p50 / yard.p50).toFixed(2)}, p99 x${(r.p99 / yard.p99).toFixed(2)}, CPU per message x${(perMessage(r) / perMessage(yard)).toFixed(2)}`);
    }
  }
  // A cluster of one next to the plain relay it replaces (both reported, or both not).
  const plain = results.find((r) => r.label === "relay (one process)");
  const single = results.find((r) => r.label === "relay cluster of 1");
  if (plain && single) {
    console.log(`relay cluster of 1 / relay (one process): p50 x${(single.p50 / plain.p50).toFixed(2)}, p99 x${(single.p99 / plain.p99).toFixed(2)}, CPU per message x${(perMessage(single) / perMessage(plain)).toFixed(2)}`);
  }
  // This label exists only in a --reported run, where "relay (one process)" is the relay that has
  // the service key. In other runs both lookups come to nothing and the two lines are skipped.
  const unreported = results.find((r) => r.label === "relay, not reported");
  const reportedRelay = unreported && results.find((r) => r.label === "relay (one process)");
  if (reportedRelay) console.log(`reported relay CPU per message x${(perMessage(reportedRelay) / perMessage(unreported)).toFixed(2)} of the same relay not reported`);
  if (reportedRelay && base) console.log(`reported relay p99 x${(reportedRelay.p99 / base.p99).toFixed(2)} of the echo`);
}

async function startRedisFor(size) {
  const redis = await require("../test/redis").startRedis();
  if (!redis) throw new Error("--cluster needs redis-server (apt-get install redis-server)");
  const client = require("redis").createClient({ url: redis.url });
  // An "error" event without a listener would be thrown and end the script.
  client.on("error", () => {});
  await client.connect();
  const info = await client.sendCommand(["INFO", "server"]);
  // Redis reports its own process id, which snapshot() needs to read its CPU time from /proc.
  const pid = Number(info.match(/process_id:(\d+)/)[1]);
  return { ...redis, client, pid, size };
}

async function stopRedis(redis) {
  // A failed quit is ignored so that the server is stopped in any case.
  await redis.client.quit().catch(() => {});
  await redis.stop();
}

function profileArgs(name) {
  // Node writes the profile when the process exits by itself, so a server that stopChild() has to
  // kill leaves none. The time and this script's process id in the name keep repeated runs apart.
  if (!profileDir) return [];
  fs.mkdirSync(profileDir, { recursive: true });
  return ["--cpu-prof", `--cpu-prof-dir=${profileDir}`, `--cpu-prof-name=${name}-${Date.now()}-${process.pid}.cpuprofile`];
}

async function main() {
  let backend;
  let backendUrl;
  let relayEnv = {};
  if (values.reported) {
    // The backend's side of reporting in its own process, with its CPU measured.
    const key = require("node:crypto").randomBytes(24).toString("base64url");
    const fake = await startChild(path.join(__dirname, "fake-backend.js"), ["--key", key], "fake backend listening on");
    // Gives the child process the same close(callback) form as the http server of the other
    // branch, so the clean-up below needs no case for each.
    backend = { fake, pid: fake.child.pid, close: (done) => stopChild(fake.child).then(done) };
    backendUrl = fake.url;
    relayEnv = { LUDO_SERVICE_KEY: key };
  } else {
    backend = await startBackend();
    backendUrl = `http://127.0.0.1:${backend.address().port}`;
  }
  // Has to be set before the first measure(), because snapshot() and backendStats() read it.
  reporting = values.reported ? { url: backendUrl, pid: backend.pid } : null;
  const results = [];
  const relayArgs = ["--port", "0", "--host", "127.0.0.1", "--backend", backendUrl];
  const relayScript = path.join(__dirname, "..", "index.js");
  const bareScript = path.join(__dirname, "bare-echo.js");
  try {
    // One configuration at a time, so none steals another's CPU.
    if (only.has("bare")) {
      const bare = await startChild(bareScript, ["--port", "0"], "bare listening on", {}, profileArgs("bare"));
      results.push(await measure("bare", "bare socket.io echo", [bare.url], [{ name: "bare", pid: bare.child.pid }]).finally(() => stopChild(bare.child)));
    }
    if (only.has("relay") && values.reported) {
      // The same relay without a service key: its rooms start but nothing is reported, which is what
      // reporting costs is measured against.
      const relay = await startChild(relayScript, relayArgs, "relay listening on", {}, profileArgs("relay-unreported"));
      results.push(await measure("relay", "relay, not reported", [relay.url], [{ name: "relay", pid: relay.child.pid }]).finally(() => stopChild(relay.child)));
    }
    if (only.has("relay")) {
      const relay = await startChild(relayScript, relayArgs, "relay listening on", relayEnv, profileArgs("relay"));
      results.push(await measure("relay", "relay (one process)", [relay.url], [{ name: "relay", pid: relay.child.pid }]).finally(() => stopChild(relay.child)));
    }
    for (const size of clusterSizes) {
      for (const kind of ["bare-cluster", "cluster"]) {
        if (!only.has(kind)) continue;
        // A fresh Redis for each: no stream left over from the last.
        const redis = await startRedisFor(size);
        // Declared outside the try so that, if a later server fails to start, the finally block
        // still stops the ones already running. The servers end before the Redis they are
        // connected to.
        const servers = [];
        try {
          for (let i = 0; i < size; i++) {
            servers.push(
              kind === "cluster"
                ? await startChild(relayScript, [...relayArgs, "--redis", redis.url], "relay listening on", relayEnv, profileArgs(`cluster${size}-${i}`))
                : await startChild(bareScript, ["--port", "0", "--redis", redis.url], "bare listening on", {}, profileArgs(`bare-cluster${size}-${i}`)),
            );
          }
          const label = `${kind === "cluster" ? "relay" : "bare"} cluster of ${size}`;
          results.push(await measure(kind, label, servers.map((x) => x.url), servers.map((x, i) => ({ name: `${kind} ${i}`, pid: x.child.pid })), redis));
        } finally {
          for (const x of servers) await stopChild(x.child);
          await stopRedis(redis);
        }
      }
    }
  } finally {
    // Each exit deletes a child from the set during this loop, which iteration over a Set allows.
    // The backend is closed last because closing an http server waits for open connections, and
    // the relays that may hold them are gone by then.
    for (const child of children) await stopChild(child);
    await new Promise((resolve) => backend.close(resolve));
  }
  print(results);
}

/**
 * The abuse run gets the helpers of this script as arguments. Servers it starts through startChild
 * therefore also enter the children set and are stopped below if it fails.
 */
const entry = values.abuse
  ? () => require("./abuse").run({ seconds, rate: positive(values.rate, "--rate"), startChild, stopChild, quantile, row })
  : main;

entry().catch(async (err) => {
  console.error(`load: ${err.message}`);
  for (const child of children) await stopChild(child);
  process.exit(1);
});
