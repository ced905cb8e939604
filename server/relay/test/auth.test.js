"use strict";

/**
 * Checks who gets through the relay's handshake and how often the backend is asked about a token.
 * The first tests connect real sockets to a relay with a fake backend behind it, and the later
 * ones call the verifiers directly. There backendVerifier asks the backend, and cachedVerifier
 * wraps it to remember answers and limit calls in flight. An injected clock lets expiry be tested
 * to the millisecond without waiting.
 */
const { test } = require("node:test");
const assert = require("node:assert/strict");
const http = require("node:http");
const { startRelay, startFakeBackend, players } = require("./helpers");
const { backendVerifier, cachedVerifier, UNAVAILABLE } = require("../src/auth");

/**
 * A string body is sent as it stands, which lets a case reply with text that is not JSON under a
 * JSON content type.
 */
function json(status, body) {
  return (req, res) => {
    res.writeHead(status, { "Content-Type": "application/json" });
    res.end(typeof body === "string" ? body : JSON.stringify(body));
  };
}

/**
 * Listening on port 0 gets a free port from the system; once the server is closed, connecting
 * there is refused at once instead of timing out.
 */
async function closedPortUrl() {
  const server = http.createServer();
  await new Promise((resolve) => server.listen(0, "127.0.0.1", resolve));
  const url = `http://127.0.0.1:${server.address().port}`;
  await new Promise((resolve) => server.close(resolve));
  return url;
}

// The reply cases use token-1, which the backend normally accepts, so only the reply can cause the
// refusal. The 500 reply even carries a valid profile, so its status alone must decide.
for (const { name, token, backendReply, unreachable } of [
  { name: "no token", token: undefined },
  { name: "an empty token", token: "" },
  { name: "a token the backend does not know", token: "token-404" },
  { name: "a token that is not text", token: 12345 },
  { name: "a token with a line break", token: "token-1\r\nX-Evil: 1" },
  { name: "a profile reply with success false", token: "token-1", backendReply: json(200, { success: false, data: { _id: "player-1" } }) },
  { name: "a profile reply without an id", token: "token-1", backendReply: json(200, { success: true, data: { firstName: "P1" } }) },
  { name: "a profile reply that is not JSON", token: "token-1", backendReply: json(200, "<html>") },
  { name: "a backend error", token: "token-1", backendReply: json(500, { success: true, data: { _id: "player-1" } }) },
  { name: "an unreachable backend", token: "token-1", unreachable: true },
]) {
  test(`a socket is refused with ${name}`, async (t) => {
    const verify = unreachable
      ? cachedVerifier(backendVerifier({ backendUrl: await closedPortUrl(), timeoutMs: 1000 }))
      : undefined;
    const h = await startRelay({ backendReply, verify });
    t.after(() => h.close());
    // Every case ends in the same message, so a client cannot tell a bad token from a failing
    // backend.
    await assert.rejects(h.connect(token), { message: "unauthorized" });
    assert.equal(h.relay.io.of("/").sockets.size, 0);
  });
}

test("the token travels to the backend as a bearer header", async (t) => {
  let seen;
  const h = await startRelay({
    backendReply: (req, res) => {
      seen = { method: req.method, url: req.url, auth: req.headers.authorization };
      json(200, { success: true, data: { _id: "p-77", firstName: "Asha" } })(req, res);
    },
  });
  t.after(() => h.close());
  await h.connect("abc.def");
  assert.deepEqual(seen, { method: "GET", url: "/api/v1/players/profile", auth: "Bearer abc.def" });
});

test("a token is asked about once, accepted or refused, however many handshakes carry it", async (t) => {
  const h = await startRelay();
  t.after(() => h.close());
  // Three handshakes at once must share one pending question; the fourth, made later, is served
  // from the remembered answer.
  await Promise.all([h.connect("token-1"), h.connect("token-1"), h.connect("token-1")]);
  await h.connect("token-1");
  assert.equal(h.backend.calls, 1);
  await Promise.all(Array.from({ length: 5 }, () => assert.rejects(h.connect("nope"))));
  await assert.rejects(h.connect("nope"));
  // One call for token-1 and one for "nope", whose six handshakes share a single refusal.
  assert.equal(h.backend.calls, 2);
});

test("a cached answer is asked about again once its time is up: 60 s accepted, 10 s refused, 1 s unanswered", async (t) => {
  const backend = await startFakeBackend(players(1));
  t.after(() => backend.close());
  let clock = 0;
  const verify = cachedVerifier(backendVerifier({ backendUrl: backend.url }), { now: () => clock });
  assert.deepEqual(await verify("token-1"), { id: "player-1", name: "P1", balance: "10" });
  clock = 59_999;
  await verify("token-1");
  assert.equal(backend.calls, 1);
  clock = 60_000;
  await verify("token-1");
  assert.equal(backend.calls, 2);

  assert.equal(await verify("bad"), null);
  // The refusal was stored at 60,000, so it still holds at 69,999 and is asked again at 70,000.
  clock += 9_999;
  assert.equal(await verify("bad"), null);
  assert.equal(backend.calls, 3);
  clock += 1;
  await verify("bad");
  assert.equal(backend.calls, 4);

  // An unreachable backend is not a refusal of the token.
  assert.equal(await backendVerifier({ backendUrl: await closedPortUrl(), timeoutMs: 1000 })("token-1"), UNAVAILABLE);
  let asked = 0;
  // The cache turns UNAVAILABLE into null for its caller, but keeps it for 1 s instead of the 10 s
  // of a real refusal.
  const flaky = cachedVerifier(async () => (asked++, UNAVAILABLE), { now: () => clock });
  assert.equal(await flaky("token-1"), null);
  await flaky("token-1");
  assert.equal(asked, 1, "an outage is remembered for a moment");
  clock += 1_000;
  await flaky("token-1");
  assert.equal(asked, 2, "and only for a moment");
});

test("a storm of distinct tokens reaches the backend a few at a time", async () => {
  let inFlight = 0;
  let most = 0;
  const verify = cachedVerifier(
    async () => {
      // Counted before the first await, so the peak includes this call; the 5 ms pause makes the
      // calls overlap.
      most = Math.max(most, ++inFlight);
      await new Promise((resolve) => setTimeout(resolve, 5));
      inFlight--;
      return null;
    },
    { maxInFlight: 4, maxWaiting: 50 },
  );
  // 100 calls exceed the 4 in flight and 50 waiting that the options allow, yet all must settle
  // with null and none may hang or throw.
  const answers = await Promise.all(Array.from({ length: 100 }, (_, i) => verify(`bad-${i}`)));
  assert.ok(answers.every((a) => a === null));
  // Exactly 4 shows that the limit is both reached and kept.
  assert.equal(most, 4);
});
