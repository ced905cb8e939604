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

// Answers that say "not now" or "not this backend" rather than "no": another
// backend may well take the call.
const BUSY_OR_FOREIGN = new Set([401, 403, 408, 429]);

// 32-bit FNV-1a, then murmur3's finaliser so that room names differing in
// their last characters still spread.
function hash(text) {
  let h = 0x811c9dc5;
  for (let i = 0; i < text.length; i++) {
    h ^= text.charCodeAt(i);
    h = Math.imul(h, 0x01000193);
  }
  h ^= h >>> 16;
  h = Math.imul(h, 0x85ebca6b);
  h ^= h >>> 13;
  h = Math.imul(h, 0xc2b2ae35);
  h ^= h >>> 16;
  return h >>> 0;
}

// An address as the log shows it: a user name or password in it stays out.
function shown(url) {
  const u = new URL(url);
  u.username = "";
  u.password = "";
  return u.toString();
}

// The backends one relay reports to, and what it knows of their health. Each
// room has its own order of the backends (highest-random-weight hashing of the
// room's name with each backend's address): its first backend serves it while
// that one answers, and when it fails its rooms spread over the others, each
// to its own next one, instead of all landing on one neighbour. Every relay
// computes the same order from the same addresses, whatever order it was given
// them in. A backend that failed is passed over for a while (1 s, doubling with
// each failure in a row up to 30 s), then asked again: its rooms come back to
// it with the first call it answers. Until then it gets no urgent call (a roll
// that players wait for, a start) while another backend is up: the first calls
// of a backend that has just come back pay for its cold start and for
// rebuilding each room from the log, and frames and beats, which nobody waits
// for, pay it instead.
function backendPool(urls, { now = Date.now, log = () => {}, firstBackoffMs = 1000, maxBackoffMs = 30_000 } = {}) {
  const backends = [...new Set(urls.map((u) => new URL(u).toString()))].map((url) => ({ url, shown: shown(url), failures: 0, downUntil: 0 }));
  if (backends.length === 0) throw new Error("no backend address");

  function order(name, urgent = false) {
    if (backends.length === 1) return backends;
    const ranked = backends
      .map((b) => ({ b, score: hash(`${b.shown}\n${name}`) }))
      .sort((x, y) => y.score - x.score || (x.b.shown < y.b.shown ? -1 : 1))
      .map((x) => x.b);
    const t = now();
    if (ranked.every((b) => b.failures === 0)) return ranked;
    // Then the backends back from a pause that have not answered yet, then those still passed over,
    // the one to be asked again soonest first.
    const healthy = ranked.filter((b) => b.downUntil <= t && (b.failures === 0 || !urgent));
    const trying = urgent ? ranked.filter((b) => b.downUntil <= t && b.failures > 0) : [];
    const paused = ranked.filter((b) => b.downUntil > t).sort((x, y) => x.downUntil - y.downUntil);
    return healthy.concat(trying, paused);
  }

  function failed(b, why) {
    b.failures++;
    b.downUntil = now() + Math.min(maxBackoffMs, firstBackoffMs * 2 ** Math.min(b.failures - 1, 20));
    if (b.failures === 1 && backends.length > 1) log(`backend ${b.shown} failed (${why}); its rooms go to the next backend until it answers again`);
  }

  function answered(b) {
    if (b.failures > 0 && backends.length > 1) log(`backend ${b.shown} answers again; its rooms come back to it`);
    b.failures = 0;
    b.downUntil = 0;
  }

  return { backends, order, failed, answered };
}

// node:http with kept-alive connections rather than fetch: a roll waits for
// this call, and on loopback it costs a quarter of fetch's time.
//
// backendUrls (or the one backendUrl) are the backends that share one ledger;
// each room's calls go to the room's first backend that answers (see
// backendPool above). A call that gets no answer, a 5xx, or an answer that
// says "not now" from one backend is made again to the room's next backend
// within the same time limit; the backend refers to the shared frame log, so a
// room may move between backends at any call and back. An attempt that times
// out is given at most two thirds of what time is left when another backend
// could still be asked. With one backend everything is as it always was.
function internalApi({ backendUrl, backendUrls, serviceKey, maxSockets = 64, log = () => {}, now = Date.now, pool = null }) {
  if (typeof serviceKey !== "string" || serviceKey.length === 0) return null;
  const backends = pool ?? backendPool(backendUrls ?? [backendUrl], { log, now });
  const links = new Map(
    backends.backends.map((b) => {
      const base = new URL("/internal/v1/", b.url);
      const transport = base.protocol === "https:" ? https : http;
      // Idle connections are let go well before the backend would drop them
      // (Kestrel: 130 s), so a request never goes out on one it has just closed.
      const agent = new transport.Agent({ keepAlive: true, maxSockets, timeout: 30_000 });
      return [b, { base, transport, agent }];
    }),
  );

  // body null: a GET.
  function send({ transport, agent }, url, body, timeoutMs) {
    return new Promise((resolve, reject) => {
      const headers = { Accept: "application/json", "X-Service-Key": serviceKey };
      if (body !== null) {
        headers["Content-Type"] = "application/json";
        headers["Content-Length"] = Buffer.byteLength(body);
      }
      const req = transport.request(url, { method: body === null ? "GET" : "POST", agent, headers });
      const timer = setTimeout(() => req.destroy(new NoAnswer(`no answer in ${Math.round(timeoutMs)} ms`)), timeoutMs);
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
      req.end(body ?? undefined);
    });
  }

  async function postTo(link, path, text, timeoutMs, bare = false) {
    const { status, text: answer } = await send(link, new URL(path, link.base), text, timeoutMs);
    let reply;
    try {
      reply = JSON.parse(answer);
    } catch {
      // A proxy's error page, a cut connection: nothing the backend decided.
      throw new NoAnswer(`HTTP ${status} without a JSON reply`);
    }
    if (status >= 500 || reply === null || typeof reply !== "object") {
      throw new NoAnswer(`HTTP ${status}${reply && typeof reply.error === "string" ? `: ${reply.error.slice(0, 200)}` : ""}`);
    }
    if (status >= 200 && status < 300 && reply.success === true) return { ok: true, data: reply.data };
    // The revocation feed answers its data itself, without the envelope.
    if (bare && status >= 200 && status < 300 && reply.success === undefined) return { ok: true, data: reply };
    return { ok: false, status, error: typeof reply.error === "string" ? reply.error.slice(0, 200) : `HTTP ${status}` };
  }

  async function post(room, path, body, timeoutMs, urgent = false) {
    const text = JSON.stringify(body);
    const deadline = Date.now() + timeoutMs;
    const order = backends.order(room, urgent);
    let last = null;
    for (let i = 0; i < order.length; i++) {
      const left = deadline - Date.now();
      if (left <= 0) break;
      const b = order[i];
      const more = i < order.length - 1;
      let reply;
      try {
        reply = await postTo(links.get(b), path, text, more ? Math.max(1, Math.floor((left * 2) / 3)) : left);
      } catch (err) {
        if (!(err instanceof NoAnswer)) throw err;
        backends.failed(b, err.message);
        last = err;
        continue;
      }
      if (!reply.ok && BUSY_OR_FOREIGN.has(reply.status) && more) {
        backends.failed(b, reply.error);
        last = reply;
        continue;
      }
      backends.answered(b);
      return reply;
    }
    if (last && !(last instanceof Error)) return last;
    throw last ?? new NoAnswer(`no answer in ${timeoutMs} ms`);
  }

  const roomPath = (room, what) => `rooms/${encodeURIComponent(room)}/${what}`;
  return {
    startRoom: (body, timeoutMs) => post(String(body.room), "rooms/start", body, timeoutMs, true),
    postFrames: (room, frames, timeoutMs) => post(room, roomPath(room, "frames"), { frames }, timeoutMs),
    roll: (room, frames, roll, timeoutMs) => post(room, roomPath(room, "roll"), { frames, roll }, timeoutMs, true),
    // Whether the player may sit at the private table of this code: { ok, data: { code, lobbyId, maxp, host } }.
    seatByCode: (code, userId, timeoutMs) => post(`code:${code}`, "friends/seat", { code, userId }, timeoutMs, true),
    // The server's own frames of a room, due now: { after: the seq its log stands at, at: now }. Resolves
    // to { ok, data: { applied, frames: [ { from, ev, data } ], due? } }.
    clock: (room, body, timeoutMs) => post(room, roomPath(room, "clock"), body, timeoutMs, true),
    // The tokens revoked since cursor `after` (0: none, only the cursor of now), from any backend
    // (they share one ledger): resolves to { ok, data: { cursor, revoked: [hash...] } }.
    // Several rooms' frames in one post to one backend (the first of each of those rooms, by
    // backendOf): text is the body, { rooms: [ { room, frames } ] }, as JSON. Resolves to
    // { ok, data: { rooms: [ { room, applied } | { room, error } ] } }, or { ok: false,
    // unsupported: true } from a backend that does not know the call; rejects without an answer.
    postFramesOfRooms: async (url, text, timeoutMs) => {
      const b = backends.backends.find((x) => x.url === url);
      const link = links.get(b);
      let answer;
      try {
        answer = await send(link, new URL("frames", link.base), text, timeoutMs);
      } catch (err) {
        backends.failed(b, err.message);
        throw err;
      }
      if (answer.status === 404 || answer.status === 405) {
        backends.answered(b);
        return { ok: false, status: answer.status, unsupported: true, error: `HTTP ${answer.status}` };
      }
      let reply;
      try {
        reply = JSON.parse(answer.text);
      } catch {
        reply = null;
      }
      if (answer.status >= 500 || reply === null || typeof reply !== "object" || BUSY_OR_FOREIGN.has(answer.status)) {
        const why = `HTTP ${answer.status}${reply && typeof reply.error === "string" ? `: ${reply.error.slice(0, 200)}` : ""}`;
        backends.failed(b, why);
        throw new NoAnswer(why);
      }
      backends.answered(b);
      if (answer.status >= 200 && answer.status < 300 && reply.success === true) return { ok: true, data: reply.data };
      return { ok: false, status: answer.status, error: typeof reply.error === "string" ? reply.error.slice(0, 200) : `HTTP ${answer.status}` };
    },
    // Its answers say nothing of how a backend serves rooms, so they leave the pool's view alone.
    revokedTokens: async (after, timeoutMs) => {
      const path = `tokens/revoked?after=${encodeURIComponent(String(after))}`;
      let last = null;
      for (const b of backends.order("tokens")) {
        try {
          const reply = await postTo(links.get(b), path, null, timeoutMs, true);
          if (reply.ok) return reply;
          last = reply;
        } catch (err) {
          last = err;
        }
      }
      if (last instanceof Error) throw last;
      return last;
    },
    // Which backend a room's next call goes to first.
    backendOf: (room) => backends.order(room)[0].url,
    close: () => {
      for (const { agent } of links.values()) agent.destroy();
    },
  };
}

// Checks tokens with the backends in turn (any backend answers for any
// player: they share one ledger), starting with the one the pool thinks
// healthiest for this token, and on to the next when one cannot say.
function verifierOverPool(pool, verifierFor, unavailable) {
  const verifiers = new Map(pool.backends.map((b) => [b, verifierFor(b.url)]));
  if (pool.backends.length === 1) return verifiers.get(pool.backends[0]);
  return async function verify(token) {
    let result = unavailable;
    for (const b of pool.order(token)) {
      result = await verifiers.get(b)(token);
      if (result !== unavailable) {
        pool.answered(b);
        return result;
      }
      pool.failed(b, "the token check got no answer");
    }
    return result;
  };
}

module.exports = { internalApi, backendPool, verifierOverPool, NoAnswer, hash };
