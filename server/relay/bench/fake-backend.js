"use strict";

// A backend stand-in for the benchmarks, run as its own process so that its
// work does not share a thread with the clients being timed:
//   node bench/fake-backend.js --key KEY
// Tokens "bench-token-*" are players; anything else is refused. The internal
// API records rooms (tables whose id starts with "paid" are refereed),
// applies frames by seq and draws every roll it is asked for (no turn rules:
// the relay's path is what is measured). GET /stats answers the counts.
const http = require("node:http");
const crypto = require("node:crypto");
const { parseArgs } = require("node:util");

const { values } = parseArgs({ options: { key: { type: "string" }, port: { type: "string", default: "0" } } });
const stats = { profileCalls: 0, starts: 0, framePosts: 0, frames: 0, rolls: 0 };
const rooms = new Map(); // room -> applied seq

function send(res, status, body) {
  res.writeHead(status, { "Content-Type": "application/json" });
  res.end(JSON.stringify(body));
}

const server = http.createServer(async (req, res) => {
  if (req.url === "/stats") return send(res, 200, stats);
  if (req.url === "/api/v1/players/profile") {
    stats.profileCalls++;
    const token = (req.headers.authorization ?? "").replace(/^Bearer /, "");
    if (!token.startsWith("bench-token-")) return send(res, 401, { success: false, error: "Unauthorized" });
    return send(res, 200, { success: true, data: { _id: token.replace("token-", "player-"), firstName: "Bench", balance: 100 } });
  }
  if (!req.url.startsWith("/internal/v1/")) return send(res, 404, { success: false, error: "Not found" });
  if (req.headers["x-service-key"] !== values.key) return send(res, 401, { success: false, error: "Unauthorized" });
  // The revocation feed, which every relay with a key polls: nothing is ever revoked here.
  if (req.url.startsWith("/internal/v1/tokens/revoked")) return send(res, 200, { cursor: 1, revoked: [] });
  let text = "";
  for await (const chunk of req) text += chunk;
  let body;
  try {
    body = JSON.parse(text);
  } catch {
    return send(res, 400, { success: false, error: "The body must be JSON" });
  }
  if (req.url === "/internal/v1/rooms/start") {
    stats.starts++;
    rooms.set(body.room, 0);
    return send(res, 200, { success: true, data: { gameId: body.room, refereed: body.lobbyId.startsWith("paid") } });
  }
  if (req.url === "/internal/v1/frames") {
    stats.framePosts++;
    const answers = body.rooms.map(({ room, frames }) => {
      if (!rooms.has(room)) return { room, error: "Unknown room" };
      let applied = rooms.get(room);
      for (const f of frames) if (f.seq === applied + 1) applied = f.seq;
      stats.frames += frames.length;
      rooms.set(room, applied);
      return { room, applied };
    });
    return send(res, 200, { success: true, data: { rooms: answers } });
  }
  const m = req.url.match(/^\/internal\/v1\/rooms\/([^/]+)\/(frames|roll)$/);
  const room = m && decodeURIComponent(m[1]);
  if (!m || !rooms.has(room)) return send(res, 404, { success: false, error: "Unknown room" });
  let applied = rooms.get(room);
  for (const f of body.frames) if (f.seq === applied + 1) applied = f.seq;
  if (m[2] === "frames") {
    stats.framePosts++;
    stats.frames += body.frames.length;
    rooms.set(room, applied);
    return send(res, 200, { success: true, data: { applied } });
  }
  stats.rolls++;
  if (body.roll.seq !== applied + 1) return send(res, 200, { success: false, error: "out of order" });
  rooms.set(room, body.roll.seq);
  return send(res, 200, { success: true, data: { DiceNo: crypto.randomInt(1, 7), applied: body.roll.seq } });
});

server.listen(Number(values.port), "127.0.0.1", () => {
  console.log(`fake backend listening on http://127.0.0.1:${server.address().port}`);
});

for (const signal of ["SIGTERM", "SIGINT"]) {
  process.on(signal, () => {
    server.closeAllConnections();
    server.close(() => process.exit(0));
    setTimeout(() => process.exit(0), 500).unref();
  });
}
