"use strict";

const crypto = require("node:crypto");

const MAX_TOKEN_LENGTH = 4096;

// Asks the backend who a bearer token belongs to: the profile call answers
// only for a live token. Resolves to { id, name } or null; never rejects, so a
// backend outage refuses connections instead of crashing the handshake.
function backendVerifier({ backendUrl, timeoutMs = 5000, log = () => {}, fetchImpl = fetch }) {
  const profileUrl = new URL("/api/v1/players/profile", backendUrl).toString();
  return async function verify(token) {
    let response;
    try {
      response = await fetchImpl(profileUrl, {
        headers: { Authorization: `Bearer ${token}`, Accept: "application/json" },
        signal: AbortSignal.timeout(timeoutMs),
      });
    } catch (err) {
      log(`auth: backend unreachable (${err.name})`);
      return null;
    }
    if (response.status !== 200) {
      await response.body?.cancel().catch(() => {});
      return null;
    }
    let body;
    try {
      body = await response.json();
    } catch {
      log("auth: backend profile reply is not JSON");
      return null;
    }
    const data = body && body.success === true ? body.data : null;
    const id = data && (typeof data._id === "string" || typeof data._id === "number") ? String(data._id) : "";
    if (id === "") return null;
    return { id, name: typeof data.firstName === "string" ? data.firstName : "" };
  };
}

// Accepted tokens are remembered for a short while so that a wave of
// reconnects after a network blip costs the backend one call per player.
// Refusals are not cached: a player who just signed in must get through.
// Tokens are kept only as hashes.
function cachedVerifier(verify, { ttlMs = 60_000, maxEntries = 50_000, now = Date.now } = {}) {
  const accepted = new Map(); // hash -> { player, expires }
  const pending = new Map(); // hash -> Promise

  return async function verifyCached(token) {
    if (typeof token !== "string" || token.length === 0 || token.length > MAX_TOKEN_LENGTH) return null;
    // A header value cannot carry control characters; refuse them here.
    if (/[\x00-\x1f\x7f]/.test(token)) return null;
    const key = crypto.createHash("sha256").update(token).digest("base64");
    const hit = accepted.get(key);
    if (hit && hit.expires > now()) return hit.player;
    if (hit) accepted.delete(key);
    if (pending.has(key)) return pending.get(key);

    const lookup = (async () => {
      try {
        const player = await verify(token);
        if (player) {
          if (accepted.size >= maxEntries) accepted.delete(accepted.keys().next().value);
          accepted.set(key, { player, expires: now() + ttlMs });
        }
        return player;
      } catch {
        return null;
      } finally {
        pending.delete(key);
      }
    })();
    pending.set(key, lookup);
    return lookup;
  };
}

module.exports = { backendVerifier, cachedVerifier, MAX_TOKEN_LENGTH };
