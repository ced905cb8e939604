"use strict";

// One share of the load, in its own process (bench/load.js forks several):
// whole rooms of clients, so that every member of a room, and so every send
// and arrival time of its messages, lives on one clock. Every message sent
// is accounted for at every member of its room: arrived during the run,
// arrived late (during the drain that follows), or never.
const { performance } = require("node:perf_hooks");
const { io } = require("socket.io-client");

const SETUP_ROOMS_AT_ONCE = 25;
// A message still on its way one second after the last send is late.
const RUN_GRACE_MS = 1000;

let config = null;
const rooms = []; // { name, members: [client] }
const clients = [];
let disconnects = 0;

function connect(token, to) {
  return new Promise((resolve, reject) => {
    const socket = io(to, { auth: { token }, transports: ["websocket"], reconnection: false, forceNew: true, timeout: 20000 });
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", (err) => {
      socket.close();
      reject(new Error(`connect to ${to}: ${err.message}`));
    });
  });
}

// Arrivals of a room's messages at one member: one slot per (sender seat,
// message number), NaN until it arrives.
function makeClient(socket, member, seat, room) {
  const n = room.size * config.seconds;
  return {
    socket,
    id: member.id,
    seat,
    room,
    arrived: new Float64Array(n).fill(NaN),
    lastSeq: new Int32Array(room.size).fill(-1),
    sentAt: new Float64Array(config.seconds).fill(NaN),
    sent: 0,
    duplicates: 0,
    outOfOrder: 0,
    foreign: 0,
  };
}

let nextUrl = 0;
async function seat(room, member, seatIndex) {
  const urls = config.urls;
  const to = config.placement === "whole" ? urls[room.index % urls.length] : urls[(config.urlOffset + nextUrl++) % urls.length];
  const socket = await connect(member.token, to);
  const client = makeClient(socket, member, seatIndex, room);
  clients.push(client);
  room.members[seatIndex] = client;
  const joined = new Promise((resolve) => {
    socket.on("res", (msg) => {
      if (!msg || typeof msg !== "object") return;
      if (msg.ev === "bench") return arrive(client, msg.data);
      if (msg.ev === "gameStart") return client.started?.();
      if (msg.ev === "join") {
        if (room.name === null) room.name = msg.data.roomName;
        client.roomName = msg.data.roomName;
        resolve();
      }
    });
  });
  socket.on("disconnect", () => {
    if (running) disconnects++;
  });
  socket.emit(
    "join",
    config.kind === "bare"
      ? { room: room.lobbyId }
      : { userId: member.id, name: member.id, balance: "0", lobbyId: room.lobbyId, maxp: room.size, avtar: 0, waitTime: 0 },
  );
  await joined;
}

function arrive(client, data) {
  const now = performance.now();
  if (!data || !Number.isInteger(data.s) || !Number.isInteger(data.k) || data.s < 0 || data.s >= client.room.size || data.k < 0 || data.k >= config.seconds) {
    client.foreign++;
    return;
  }
  const slot = data.s * config.seconds + data.k;
  if (!Number.isNaN(client.arrived[slot])) {
    client.duplicates++;
    return;
  }
  client.arrived[slot] = now;
  if (data.k < client.lastSeq[data.s]) client.outOfOrder++;
  else client.lastSeq[data.s] = data.k;
  if (remaining > 0 && --remaining === 0 && onComplete) onComplete();
}

async function setUp() {
  // A few rooms at a time: a connect storm of thousands at once measures the
  // handshake, not the relay.
  for (let i = 0; i < config.rooms.length; i += SETUP_ROOMS_AT_ONCE) {
    await Promise.all(
      config.rooms.slice(i, i + SETUP_ROOMS_AT_ONCE).map(async (plan) => {
        const room = { index: plan.index, lobbyId: plan.lobbyId, name: null, size: plan.members.length, members: [] };
        rooms.push(room);
        for (let s = 0; s < plan.members.length; s++) await seat(room, plan.members[s], s);
      }),
    );
  }
  for (const room of rooms) {
    if (room.members.some((c) => c.roomName !== room.name)) throw new Error(`the members of ${room.lobbyId} were seated in different rooms`);
  }
  // A started room is reported to the backend: every message then becomes
  // a frame the relay numbers, logs and posts, as in a real match.
  if (config.reported && config.kind === "relay") {
    for (let i = 0; i < rooms.length; i += SETUP_ROOMS_AT_ONCE) {
      await Promise.all(
        rooms.slice(i, i + SETUP_ROOMS_AT_ONCE).map((room) => {
          const heard = room.members.map((c) => new Promise((resolve) => (c.started = resolve)));
          room.members[0].socket.emit("gameStart", { room: room.name, lobbyId: room.lobbyId });
          return Promise.all(heard);
        }),
      );
    }
  }
}

let running = false;
let remaining = 0; // deliveries still expected
let onComplete = null;

// Sends on an absolute schedule (each client at its own phase within the
// second), so a client thread that falls behind shows as send lag instead
// of silently sending less.
function run(startAtWall) {
  running = true;
  const { seconds } = config;
  const startAt = startAtWall - performance.timeOrigin;
  const runEnd = startAt + seconds * 1000 + RUN_GRACE_MS;
  const lags = new Float64Array(clients.length * seconds);
  let lagCount = 0;
  remaining = clients.length * seconds * (rooms[0]?.size ?? 0);
  const cpuBefore = process.cpuUsage();
  const eluBefore = performance.eventLoopUtilization();
  const measuredFrom = performance.now();
  let cpuRun = null;
  let eluRun = null;
  let windowMs = 0;

  for (const client of clients) {
    const phase = Math.random() * 1000;
    let k = 0;
    const tick = () => {
      const due = startAt + phase + k * 1000;
      const t = performance.now();
      lags[lagCount++] = Math.max(0, t - due);
      client.sentAt[k] = t;
      client.sent++;
      client.socket.emit("sendToRoom", { room: client.roomName, ev: "bench", data: { from: client.id, s: client.seat, k, t } });
      k++;
      if (k < seconds) setTimeout(tick, Math.max(0, startAt + phase + k * 1000 - performance.now()));
    };
    setTimeout(tick, Math.max(0, startAt + phase - performance.now()));
  }

  return new Promise((resolve) => {
    let drainTimer = null;
    const finish = () => {
      clearTimeout(drainTimer);
      onComplete = null;
      running = false;
      resolve(report({ runEnd, lags: lags.subarray(0, lagCount), cpu: cpuRun, elu: eluRun, windowMs }));
    };
    setTimeout(() => {
      // The run's own CPU and event loop use, without the drain's idle wait.
      cpuRun = process.cpuUsage(cpuBefore);
      eluRun = performance.eventLoopUtilization(eluBefore);
      windowMs = performance.now() - measuredFrom;
      if (remaining === 0) return finish();
      onComplete = finish;
      drainTimer = setTimeout(finish, config.drainMs);
    }, Math.max(0, runEnd - performance.now()));
  });
}

function report({ runEnd, lags, cpu, elu, windowMs }) {
  const { seconds } = config;
  const echoes = [];
  const deliveries = [];
  const lateBy = [];
  let sent = 0;
  let expected = 0;
  let inRun = 0;
  let late = 0;
  let duplicates = 0;
  let outOfOrder = 0;
  let foreign = 0;
  for (const room of rooms) {
    for (const sender of room.members) sent += sender.sent;
    for (const receiver of room.members) {
      duplicates += receiver.duplicates;
      outOfOrder += receiver.outOfOrder;
      foreign += receiver.foreign;
      for (const sender of room.members) {
        for (let k = 0; k < sender.sent; k++) {
          expected++;
          const at = receiver.arrived[sender.seat * seconds + k];
          if (Number.isNaN(at)) continue;
          const latency = at - sender.sentAt[k];
          deliveries.push(latency);
          if (receiver === sender) echoes.push(latency);
          if (at <= runEnd) inRun++;
          else {
            late++;
            lateBy.push(at - runEnd);
          }
        }
      }
    }
  }
  return {
    type: "done",
    sockets: clients.length,
    sent,
    expected,
    delivered: inRun,
    late,
    never: expected - inRun - late,
    duplicates,
    outOfOrder,
    foreign,
    disconnects,
    echoes: Float64Array.from(echoes),
    deliveries: Float32Array.from(deliveries),
    lateBy: Float64Array.from(lateBy),
    sendLags: Float32Array.from(lags),
    cpuMs: (cpu.user + cpu.system) / 1000,
    windowMs,
    elu: elu.utilization,
  };
}

process.on("message", async (msg) => {
  try {
    if (msg.type === "setUp") {
      config = msg;
      await setUp();
      process.send({ type: "ready" });
    } else if (msg.type === "run") {
      const result = await run(msg.startAt);
      process.send(result);
    } else if (msg.type === "close") {
      for (const c of clients) c.socket.disconnect();
      process.send({ type: "closed" }, () => process.exit(0));
    }
  } catch (err) {
    for (const c of clients) c.socket.disconnect();
    process.send({ type: "error", message: String(err && err.message) });
  }
});
process.on("disconnect", () => process.exit(0));
