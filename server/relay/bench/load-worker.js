"use strict";

// One share of the load: whole rooms of clients, driven from a worker thread
// so that the clients' own parsing does not become the bottleneck measured.
const { workerData, parentPort } = require("node:worker_threads");
const { performance } = require("node:perf_hooks");
const { io } = require("socket.io-client");

const { url, rooms, seconds, kind } = workerData;
// A cluster's relays: the members of each room are spread over them.
const urls = workerData.urls ?? [url];
let seated = 0;
const clients = [];

function connect(token, to) {
  return new Promise((resolve, reject) => {
    const socket = io(to, { auth: { token }, transports: ["websocket"], reconnection: false, forceNew: true, timeout: 20000 });
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", (err) => {
      socket.close();
      reject(err);
    });
  });
}

async function seat(lobbyId, member) {
  const socket = await connect(member.token, urls[seated++ % urls.length]);
  const client = { socket, id: member.id, room: null, rtts: [], sent: 0, heard: 0 };
  clients.push(client);
  const joined = new Promise((resolve) => {
    socket.on("res", (msg) => {
      if (msg.ev === "join") {
        client.room = msg.data.roomName;
        resolve();
      } else if (msg.ev === "bench") {
        client.heard++;
        if (msg.data.from === client.id) client.rtts.push(performance.now() - msg.data.t);
      }
    });
  });
  socket.emit("join", kind === "bare" ? { room: lobbyId } : { userId: member.id, name: member.id, balance: "0", lobbyId, maxp: 4, avtar: 0, waitTime: 0 });
  await joined;
}

async function setUp() {
  // A few rooms at a time: a connect storm of thousands at once measures the
  // handshake, not the relay.
  for (let i = 0; i < rooms.length; i += 25) {
    await Promise.all(rooms.slice(i, i + 25).map(async (room) => {
      for (const member of room.members) await seat(room.lobbyId, member);
    }));
  }
}

function run(startAt) {
  return new Promise((resolve) => {
    const timers = [];
    const endAt = startAt + seconds * 1000;
    for (const client of clients) {
      // Spread the clients over the second so the load is even, not bursty.
      const phase = Math.random() * 1000;
      let seq = 0;
      const tick = () => {
        if (seq >= seconds) return;
        client.sent++;
        client.socket.emit("sendToRoom", { room: client.room, ev: "bench", data: { from: client.id, seq: seq++, t: performance.now() } });
        timers.push(setTimeout(tick, 1000));
      };
      timers.push(setTimeout(tick, Math.max(0, startAt - (performance.timeOrigin + performance.now())) + phase));
    }
    // Let the last echoes come home.
    setTimeout(() => {
      for (const t of timers) clearTimeout(t);
      resolve();
    }, Math.max(0, endAt - (performance.timeOrigin + performance.now())) + 4000);
  });
}

parentPort.on("message", async (msg) => {
  try {
    if (msg.type === "setUp") {
      await setUp();
      parentPort.postMessage({ type: "ready" });
    } else if (msg.type === "run") {
      await run(msg.startAt);
      const rtts = new Float64Array(clients.reduce((n, c) => n + c.rtts.length, 0));
      let k = 0;
      for (const c of clients) for (const r of c.rtts) rtts[k++] = r;
      const sent = clients.reduce((n, c) => n + c.sent, 0);
      const heard = clients.reduce((n, c) => n + c.heard, 0);
      for (const c of clients) c.socket.disconnect();
      parentPort.postMessage({ type: "done", rtts, sent, heard }, [rtts.buffer]);
    }
  } catch (err) {
    for (const c of clients) c.socket.disconnect();
    parentPort.postMessage({ type: "error", message: String(err && err.message) });
  }
});
