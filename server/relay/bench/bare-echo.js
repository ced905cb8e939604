"use strict";

// The yardstick for bench/load.js: socket.io's own rooms and nothing else —
// no token check, no seating rules, no payload checks.
const http = require("node:http");
const { parseArgs } = require("node:util");
const { Server } = require("socket.io");

const { values } = parseArgs({ options: { port: { type: "string", default: "0" }, host: { type: "string", default: "127.0.0.1" } } });
const httpServer = http.createServer();
const io = new Server(httpServer, { serveClient: false });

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
