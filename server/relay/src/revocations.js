"use strict";

// The backend's feed of revoked tokens (a new sign-in on the device, a sign-out, an expiry): polled
// with its cursor, so that a revoked token is refused within a moment instead of when the relay's
// cache would have asked again, and its open connections are closed. Every relay of a cluster polls
// on its own and closes its own connections.
//
//   GET /internal/v1/tokens/revoked?after=CURSOR   (the service credential, as every internal call)
//   -> { cursor, revoked: [hash, ...] }             hash: see auth.js tokenHash(); at most 1000, oldest first
// after=0 answers only the cursor of now: nothing revoked before this relay started is open here.

const HASH = /^[A-Za-z0-9_-]{43}$/;
// The most hashes one answer carries.
const PAGE = 1000;
// A backend that does not offer the feed (an older one) is asked again now and then, not every beat.
const REFUSED_RETRY_MS = 5_000;

function revocationFeed({ internal, onRevoked, log = () => {}, intervalMs = 250, timeoutMs = 2_000 }) {
  let cursor = 0;
  let timer = null;
  let stopped = false;
  let failing = "";

  async function poll() {
    timer = null;
    let delay = intervalMs;
    try {
      const reply = await internal.revokedTokens(cursor, timeoutMs);
      const data = reply.ok ? reply.data : null;
      if (data && Number.isFinite(Number(data.cursor))) {
        const hashes = Array.isArray(data.revoked) ? data.revoked.filter((h) => typeof h === "string" && HASH.test(h)) : [];
        if (hashes.length > 0) onRevoked(hashes);
        cursor = Number(data.cursor);
        // A full page: more are waiting.
        if (hashes.length >= PAGE) delay = 0;
        if (failing) log("revocation feed: the backend answers again");
        failing = "";
      } else {
        delay = REFUSED_RETRY_MS;
        trouble(reply.ok ? "an answer without a cursor" : `refused: ${reply.error}`);
      }
    } catch (err) {
      trouble(err.message);
    }
    if (!stopped) {
      timer = setTimeout(poll, delay);
      timer.unref?.();
    }
  }

  function trouble(why) {
    if (!failing) log(`revocation feed: ${why}; revoked tokens are refused when their cache runs out until it answers`);
    failing = why;
  }

  poll();
  return {
    get cursor() {
      return cursor;
    },
    stop() {
      stopped = true;
      if (timer) clearTimeout(timer);
    },
  };
}

module.exports = { revocationFeed };
