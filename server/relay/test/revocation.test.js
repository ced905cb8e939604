"use strict";

// A token the backend revokes (a new sign-in on its device) stops working at the relay within a
// second: its open connections are closed and a new handshake with it is refused, although the
// relay's cache had accepted it for another minute.
const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, connect, joinPayload } = require("./helpers");
const { cachedVerifier, tokenHash } = require("../src/auth");

test("a revoked token's connections are closed and it is refused within a second; the seat waits for its player", async (t) => {
  const h = await startRelay({ disconnectGraceMs: 5000 });
  t.after(() => h.close());
  const [a, b] = [await h.connect("token-1"), await h.connect("token-2")];
  const second = await h.connect("token-1"); // the same sign-in on a second connection
  for (const c of [a, b]) c.emit("join", joinPayload("paid-T1", 2));
  const { roomName: room } = await b.next("join", (d) => d.users.length === 2);
  a.emit("gameStart", { room, lobbyId: "paid-T1", userId: "player-1" });
  await b.next("gameStart");
  const profileCalls = h.backend.calls;

  const revokedAt = Date.now();
  h.backend.revoke("token-1");
  await Promise.all([a.gone, second.gone]);
  const closedIn = Date.now() - revokedAt;
  assert.ok(closedIn < 1000, `closed after ${closedIn} ms`);
  assert.deepEqual(a.errors, [{ reason: "disconnected by the relay: this sign-in has ended" }]);
  await assert.rejects(connect(h.url, "token-1"), /unauthorized/);
  assert.equal(h.backend.calls, profileCalls, "refused without asking the backend again");

  // The other player plays on, and the revoked player's seat is held as after a drop.
  b.emit("sendToRoom", { room, ev: "LudoData", data: { n: 1 } });
  await b.next("LudoData", (d) => d.n === 1);
  assert.deepEqual(b.received("disconnect"), []);
  assert.ok(!h.lines.some((l) => l.includes("token-1")), "the token is never logged");
});

test("a token revoked while its check is out is not let in on the answer from before", async () => {
  let release;
  const verify = cachedVerifier(() => new Promise((resolve) => (release = () => resolve({ id: "p1" }))));
  const pending = verify("token-x");
  await new Promise((resolve) => setImmediate(resolve));
  verify.revoke(tokenHash("token-x"));
  release();
  assert.equal(await pending, null);
  assert.equal(await verify("token-x"), null);
  assert.equal(tokenHash("token-x"), require("node:crypto").createHash("sha256").update("token-x").digest("base64url").replace(/=+$/, ""));
});
