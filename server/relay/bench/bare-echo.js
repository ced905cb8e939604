"use strict";

// The yardstick for bench/load.js: socket.io's own rooms and nothing else —
// no token check, no seating rules, no payload checks, no numbering.
//   node bench/bare-echo.js [--port 0] [--redis URL]
// With --redis it is one of a cluster the way the relay is: the same Redis
// Streams adapter on the same stream, with connection state recovery, so a
// relay cluster can be set next to the adapter's own cost.
const http = require("node:http");
const { parseArgs } = require("node:util");
const { Server } = require("socket.io");

const { values } = parseArgs({
  options: { port: { type: "string", default: "0" }, host: { type: "string", default: "127.0.0.1" }, redis: { type: "string" } },
});

async function main() {
  const httpServer = http.createServer();
  let redis = null;
  let options = {};
  if (values.redis) {
    const { STREAM_NAME, STREAM_MAX_LEN, ADAPTER_OPTIONS } = require("../src/adapter");
    redis = require("redis").createClient({ url: values.redis });
    redis.on("error", (err) => console.error(`bare: redis: ${err.message}`));
    await redis.connect();
    options = {
      adapter: require("@socket.io/redis-streams-adapter").createAdapter(redis, { streamName: STREAM_NAME, maxLen: STREAM_MAX_LEN, ...ADAPTER_OPTIONS }),
      connectionStateRecovery: { maxDisconnectionDuration: 10_000, skipMiddlewares: false },
    };
  }
  const io = new Server(httpServer, { ...options, serveClient: false });

  io.on("connection", (socket) => {
    socket.on("join", ({ room }) => {
      socket.join(room);
      socket.emit("res", { ev: "join", data: { roomName: room } });
    });
    socket.on("sendToRoom", ({ room, ev, data }) => io.to(room).emit("res", { ev, data }));
  });

  httpServer.listen(Number(values.port), values.host, () => {
    const { address, port } = httpServer.address();
    console.log(`bare listening on http://${address}:${port}`);
  });

  for (const signal of ["SIGTERM", "SIGINT"]) {
    process.on(signal, () => {
      setTimeout(() => process.exit(0), 1000).unref();
      io.close(() => process.exit(0));
    });
  }
}

main().catch((err) => {
  console.error(`bare: ${err.message}`);
  process.exit(1);
});
