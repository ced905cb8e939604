"use strict";

const crypto = require("node:crypto");

const MAX_TOKEN_LENGTH = 4096;

// What the backend said when it could not be asked: no answer, an error
// status, a reply that is not its JSON. Not the same as "this token is no
// good": such an outcome is remembered only for a moment.
const UNAVAILABLE = Symbol("backend unavailable");

// Asks the backend who a bearer token belongs to: the profile call answers
// only for a live token. Resolves to { id, name, balance } for a player, null
// when the backend refuses the token, UNAVAILABLE when it could not say;
// never rejects, so a backend outage refuses connections instead of crashing
// the handshake. name and balance are the seat's own, shown to the room in
// place of whatever the client claims.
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
      return UNAVAILABLE;
    }
    if (response.status !== 200) {
      await response.body?.cancel().catch(() => {});
      return response.status >= 500 || response.status === 429 ? UNAVAILABLE : null;
    }
    let body;
    try {
      body = await response.json();
    } catch {
      log("auth: backend profile reply is not JSON");
      return UNAVAILABLE;
    }
    const data = body && body.success === true ? body.data : null;
    const id = data && (typeof data._id === "string" || typeof data._id === "number") ? String(data._id) : "";
    if (id === "") return null;
    return {
      id,
      name: typeof data.firstName === "string" ? data.firstName.replaceAll('"', "") : "",
      balance: moneyText(data.balance),
    };
  };
}

// Balances travel as decimal text in the room's user objects.
function moneyText(v) {
  if (typeof v === "number" && Number.isFinite(v)) return String(v);
  if (typeof v === "string" && /^-?\d+(\.\d+)?$/.test(v.trim())) return v.trim();
  return null;
}

// The backend's answers are remembered by the token's SHA-256: an accepted
// token for ttlMs, so that a wave of reconnects after a network blip costs
// one call per player; a refused one for refusedTtlMs, so that a storm of
// handshakes with a bad token costs one call per few seconds; an outage for
// unavailableTtlMs. Handshakes with the same token while its call is out
// share that call, and at most maxInFlight calls are out at once (more wait,
// up to maxWaiting; beyond that a handshake is refused without asking), so
// even a storm of distinct tokens reaches the backend at a bounded rate.
function cachedVerifier(
  verify,
  {
    ttlMs = 60_000,
    refusedTtlMs = 10_000,
    unavailableTtlMs = 1_000,
    maxEntries = 50_000,
    maxInFlight = 16,
    maxWaiting = 2_000,
    now = Date.now,
    log = () => {},
  } = {},
) {
  const answers = new Map(); // hash -> { player (or null), expires }
  const pending = new Map(); // hash -> Promise
  const waiting = []; // resolvers of calls waiting for a free slot
  let inFlight = 0;

  function remember(key, player, ttl) {
    if (ttl <= 0) return;
    if (answers.size >= maxEntries) answers.delete(answers.keys().next().value);
    answers.set(key, { player, expires: now() + ttl });
  }

  async function slot() {
    if (inFlight < maxInFlight) {
      inFlight++;
      return true;
    }
    if (waiting.length >= maxWaiting) return false;
    await new Promise((resolve) => waiting.push(resolve));
    return true; // the slot was handed over by release()
  }

  function release() {
    const next = waiting.shift();
    if (next) next();
    else inFlight--;
  }

  // Tokens the backend has revoked (by their hash), refused here from now on without asking: for as
  // long as an earlier acceptance or a check still out could otherwise let one in.
  const revoked = new Map(); // hash -> until
  const revokedTtlMs = ttlMs + 60_000;
  const sweep = setInterval(() => {
    const t = now();
    for (const [key, until] of revoked) if (until <= t) revoked.delete(key);
  }, 60_000);
  sweep.unref?.();

  async function verifyCached(token) {
    if (typeof token !== "string" || token.length === 0 || token.length > MAX_TOKEN_LENGTH) return null;
    // A header value cannot carry control characters; refuse them here.
    if (/[\x00-\x1f\x7f]/.test(token)) return null;
    const key = tokenHash(token);
    if (revoked.has(key)) return null;
    const hit = answers.get(key);
    if (hit && hit.expires > now()) return hit.player;
    if (hit) answers.delete(key);
    if (pending.has(key)) return pending.get(key);

    const lookup = (async () => {
      if (!(await slot())) {
        log("auth: too many token checks waiting; handshake refused without asking the backend");
        return null;
      }
      try {
        const answer = await verify(token);
        if (answer === UNAVAILABLE) {
          remember(key, null, unavailableTtlMs);
          return null;
        }
        // A token revoked while its check was out is not let in on the answer from before.
        if (revoked.has(key)) return null;
        remember(key, answer ?? null, answer ? ttlMs : refusedTtlMs);
        return answer ?? null;
      } catch {
        return null;
      } finally {
        release();
        pending.delete(key);
      }
    })();
    pending.set(key, lookup);
    return lookup;
  }

  verifyCached.revoke = (key) => {
    answers.delete(key);
    if (revoked.size >= maxEntries) revoked.delete(revoked.keys().next().value);
    revoked.set(key, now() + revokedTtlMs);
  };
  return verifyCached;
}

// How the backend names a token in its revocation feed, and the cache its answers: the SHA-256 of
// its UTF-8 bytes, in Base64Url without padding. The token itself is never kept.
function tokenHash(token) {
  return crypto.createHash("sha256").update(token, "utf8").digest("base64url");
}

module.exports = { backendVerifier, cachedVerifier, tokenHash, MAX_TOKEN_LENGTH, UNAVAILABLE };
