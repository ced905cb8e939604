"use strict";

// The backend's internal API, spoken with the service credential that no
// client holds. Every call resolves to { ok: true, data } for an answer with
// success true, { ok: false, status, error } for an answer that refuses, and
// rejects only when no answer came (network failure, time-out, a reply that
// is not the backend's JSON): the callers treat "refused" and "unknown"
// differently, because an unanswered roll may still have been drawn.
class NoAnswer extends Error {}

function internalApi({ backendUrl, serviceKey, fetchImpl = fetch }) {
  if (typeof serviceKey !== "string" || serviceKey.length === 0) return null;
  const base = new URL("/internal/v1/", backendUrl);

  async function post(path, body, timeoutMs) {
    let response;
    try {
      response = await fetchImpl(new URL(path, base), {
        method: "POST",
        headers: { "Content-Type": "application/json", Accept: "application/json", "X-Service-Key": serviceKey },
        body: JSON.stringify(body),
        signal: AbortSignal.timeout(timeoutMs),
      });
    } catch (err) {
      throw new NoAnswer(err && err.name === "TimeoutError" ? `no answer in ${timeoutMs} ms` : "backend unreachable");
    }
    let reply;
    try {
      reply = await response.json();
    } catch {
      // A proxy's error page, a cut connection: nothing the backend decided.
      throw new NoAnswer(`HTTP ${response.status} without a JSON reply`);
    }
    if (response.status >= 500 || reply === null || typeof reply !== "object") {
      throw new NoAnswer(`HTTP ${response.status}${reply && typeof reply.error === "string" ? `: ${reply.error.slice(0, 200)}` : ""}`);
    }
    if (response.ok && reply.success === true) return { ok: true, data: reply.data };
    return { ok: false, status: response.status, error: typeof reply.error === "string" ? reply.error.slice(0, 200) : `HTTP ${response.status}` };
  }

  const roomPath = (room, what) => `rooms/${encodeURIComponent(room)}/${what}`;
  return {
    startRoom: (body, timeoutMs) => post("rooms/start", body, timeoutMs),
    postFrames: (room, frames, timeoutMs) => post(roomPath(room, "frames"), { frames }, timeoutMs),
    roll: (room, frames, roll, timeoutMs) => post(roomPath(room, "roll"), { frames, roll }, timeoutMs),
  };
}

module.exports = { internalApi, NoAnswer };
