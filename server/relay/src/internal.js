"use strict";

const http = require("node:http");
const https = require("node:https");

// The backend's internal API, spoken with the service credential that no
// client holds. Every call resolves to { ok: true, data } for an answer with
// success true, { ok: false, status, error } for an answer that refuses, and
// rejects only when no answer came (network failure, time-out, a reply that
// is not the backend's JSON): the callers treat "refused" and "unknown"
// differently, because an unanswered roll may still have been drawn.
class NoAnswer extends Error {}

// node:http with kept-alive connections rather than fetch: a roll waits for
// this call, and on loopback it costs a quarter of fetch's time.
function internalApi({ backendUrl, serviceKey, maxSockets = 64 }) {
  if (typeof serviceKey !== "string" || serviceKey.length === 0) return null;
  const base = new URL("/internal/v1/", backendUrl);
  const transport = base.protocol === "https:" ? https : http;
  // Idle connections are let go well before the backend would drop them
  // (Kestrel: 130 s), so a request never goes out on one it has just closed.
  const agent = new transport.Agent({ keepAlive: true, maxSockets, timeout: 30_000 });

  function send(url, body, timeoutMs) {
    return new Promise((resolve, reject) => {
      const req = transport.request(url, {
        method: "POST",
        agent,
        headers: {
          "Content-Type": "application/json",
          "Content-Length": Buffer.byteLength(body),
          Accept: "application/json",
          "X-Service-Key": serviceKey,
        },
      });
      const timer = setTimeout(() => req.destroy(new NoAnswer(`no answer in ${timeoutMs} ms`)), timeoutMs);
      req.on("response", (res) => {
        let text = "";
        res.setEncoding("utf8");
        res.on("data", (chunk) => (text += chunk));
        res.on("end", () => {
          clearTimeout(timer);
          resolve({ status: res.statusCode, text });
        });
        res.on("error", () => {}); // the request's own error handler reports it
      });
      req.on("error", (err) => {
        clearTimeout(timer);
        reject(err instanceof NoAnswer ? err : new NoAnswer("backend unreachable"));
      });
      req.end(body);
    });
  }

  async function post(path, body, timeoutMs) {
    const { status, text } = await send(new URL(path, base), JSON.stringify(body), timeoutMs);
    let reply;
    try {
      reply = JSON.parse(text);
    } catch {
      // A proxy's error page, a cut connection: nothing the backend decided.
      throw new NoAnswer(`HTTP ${status} without a JSON reply`);
    }
    if (status >= 500 || reply === null || typeof reply !== "object") {
      throw new NoAnswer(`HTTP ${status}${reply && typeof reply.error === "string" ? `: ${reply.error.slice(0, 200)}` : ""}`);
    }
    if (status >= 200 && status < 300 && reply.success === true) return { ok: true, data: reply.data };
    return { ok: false, status, error: typeof reply.error === "string" ? reply.error.slice(0, 200) : `HTTP ${status}` };
  }

  const roomPath = (room, what) => `rooms/${encodeURIComponent(room)}/${what}`;
  return {
    startRoom: (body, timeoutMs) => post("rooms/start", body, timeoutMs),
    postFrames: (room, frames, timeoutMs) => post(roomPath(room, "frames"), { frames }, timeoutMs),
    roll: (room, frames, roll, timeoutMs) => post(roomPath(room, "roll"), { frames, roll }, timeoutMs),
    close: () => agent.destroy(),
  };
}

module.exports = { internalApi, NoAnswer };
