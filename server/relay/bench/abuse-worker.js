"use strict";

// The abusers of bench/abuse.js, each in a worker thread of its own so that
// their busy loops do not delay the honest clients being timed:
//   flood:  a seated member sending small messages as fast as it can,
//           reconnecting and sitting down again whenever it is cut off;
//   big:    a seated member sending 1 MB frames, reconnecting likewise;
//   storm:  handshakes with bad tokens, `concurrency` at a time.
// Runs until told "stop", then reports what it did.
const { workerData, parentPort } = require("node:worker_threads");
const { io } = require("socket.io-client");

const { mode, url, token, lobbyId, concurrency = 50 } = workerData;
const counts = { connections: 0, sent: 0, cut: 0, refused: 0 };
let running = true;
const open = new Set();

function connect(auth) {
  return new Promise((resolve, reject) => {
    const socket = io(url, { auth, transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 });
    open.add(socket);
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", (err) => {
      open.delete(socket);
      socket.close();
      reject(err);
    });
  });
}

async function seatedMember() {
  while (running) {
    let socket;
    try {
      socket = await connect({ token });
    } catch {
      await new Promise((resolve) => setTimeout(resolve, 50));
      continue;
    }
    counts.connections++;
    const room = await new Promise((resolve) => {
      socket.on("res", (msg) => msg.ev === "join" && resolve(msg.data.roomName));
      socket.once("disconnect", () => resolve(null));
      socket.emit("join", { userId: "x", name: "Flooder", balance: "999999", lobbyId, maxp: 4, avtar: 0, waitTime: 0 });
    });
    if (room) await blast(socket, room);
    open.delete(socket);
    socket.close();
  }
}

// Sends until the relay cuts the connection, yielding now and then so the
// disconnect can be seen.
function blast(socket, room) {
  const big = mode === "big" ? "x".repeat(1024 * 1024) : null;
  return new Promise((resolve) => {
    let done = false;
    socket.once("disconnect", () => {
      done = true;
      counts.cut++;
      resolve();
    });
    const burst = () => {
      if (done || !running) return resolve();
      for (let i = 0; i < (big ? 1 : 500); i++) {
        socket.emit("sendToRoom", { room, ev: big ? "SendChatMessage" : "LudoData", data: big ? { Message: big } : { flood: counts.sent } });
        counts.sent++;
      }
      setImmediate(burst);
    };
    burst();
  });
}

async function storm() {
  let n = 0;
  const one = async () => {
    while (running) {
      try {
        const socket = await connect({ token: `stolen-token-${n++ % 4}` });
        socket.close();
      } catch {
        counts.refused++;
      }
      counts.connections++;
    }
  };
  await Promise.all(Array.from({ length: concurrency }, one));
}

parentPort.on("message", (msg) => {
  if (msg !== "stop") return;
  running = false;
  for (const s of open) s.close();
  setTimeout(() => parentPort.postMessage(counts), 200);
});

(mode === "storm" ? storm() : seatedMember()).catch((err) => parentPort.postMessage({ error: String(err && err.message) }));
