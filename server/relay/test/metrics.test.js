"use strict";

// What the operator sees: the metrics on the operator's port only, and a readiness that fails while
// what a match needs (the backend; Redis on a cluster) does not answer.
const { test } = require("node:test");
const assert = require("node:assert/strict");
const http = require("node:http");
const { startRelay, joinPayload } = require("./helpers");
const { createRelay } = require("../src/relay");
const { startRedis, redisServerPath } = require("./redis");

/**
 * A string given to `skip` skips the test and is printed as the reason; `false` lets it run.
 */
const NO_REDIS = redisServerPath() === null ? "redis-server is not installed (apt-get install redis-server)" : false;

// name{labels} value, for the series asked about.
function value(text, series) {
  // The space after the series name keeps a name from matching a longer one that begins with it. A
  // series absent from the text gives undefined, not 0, so the strict comparisons below fail on a
  // missing series.
  const line = text.split("\n").find((l) => l.startsWith(`${series} `));
  return line === undefined ? undefined : Number(line.slice(series.length + 1));
}

/**
 * The check runs at least once and is awaited each time. The deadline is looked at only between
 * checks, so a check that itself hangs is not cut short.
 */
const until = async (what, check, timeoutMs = 5000) => {
  const end = Date.now() + timeoutMs;
  while (!(await check())) {
    if (Date.now() > end) throw new Error(`timed out waiting for ${what}`);
    await new Promise((resolve) => setTimeout(resolve, 10));
  }
};

test("a paid match shows on the operator's port: sockets, rooms, messages, frames, backend calls and drops", async (t) => {
  // The limit lets the small messages through and stops the one with 2000 characters, which is the
  // single drop counted under "payload".
  const h = await startRelay({ maxPayloadBytes: 1024 });
  t.after(() => h.close());
  const { port } = await h.relay.listenMetrics(0);
  const scrape = async () => (await fetch(`http://127.0.0.1:${port}/metrics`)).text();

  const [a, b] = [await h.connect("token-1"), await h.connect("token-2")];
  for (const c of [a, b]) c.emit("join", joinPayload("paid-T1", 2));
  const { roomName: room } = await b.next("join", (d) => d.users.length === 2);
  let text = await scrape();
  assert.equal(value(text, "ludo_relay_sockets"), 2);
  assert.equal(value(text, 'ludo_relay_rooms{state="open"}'), 1);
  a.emit("gameStart", { room, lobbyId: "paid-T1", userId: "player-1" });
  await b.next("gameStart");
  for (let n = 0; n < 5; n++) a.emit("sendToRoom", { room, ev: "LudoData", data: { n } });
  a.emit("sendToRoom", { room, ev: "LudoDiceData", data: { PlayerID: "player-1" } });
  a.emit("sendToRoom", { room, ev: "LudoData", data: { big: "x".repeat(2000) } });
  await b.next("LudoDiceData");
  // One more after the roll (which took the frames before it along), reported in a frame post.
  a.emit("sendToRoom", { room, ev: "LudoData", data: { n: 5 } });
  // Seven frames: the five moves, the roll and the move with n 5. The oversized message was
  // dropped, so it counts neither here nor among the relayed messages.
  await until("the frames acknowledged", () => h.backend.framesOf(room).length === 7);

  text = await scrape();
  assert.equal(value(text, 'ludo_relay_rooms{state="started"}'), 1);
  assert.equal(value(text, 'ludo_relay_rooms{state="open"}'), 0);
  assert.equal(value(text, "ludo_relay_messages_relayed_total"), 7);
  // The backend holds a frame before the relay has handled the answer to that post, so the relay's
  // own counter can lag behind `framesOf` and is polled.
  await until("every frame counted", async () => value(await scrape(), "ludo_relay_frames_reported_total") === 7);
  text = await scrape();
  assert.ok(value(text, "ludo_relay_report_batch_frames_count") >= 1);
  assert.equal(value(text, 'ludo_relay_backend_call_seconds_count{call="start",outcome="ok"}'), 1);
  assert.equal(value(text, 'ludo_relay_backend_call_seconds_count{call="roll",outcome="ok"}'), 1);
  assert.equal(value(text, 'ludo_relay_drops_total{reason="payload"}'), 1);
  // The strict comparison with 0 also demands that the series is present before anything was
  // dropped for that reason.
  assert.equal(value(text, 'ludo_relay_drops_total{reason="rate"}'), 0);
  assert.equal(value(text, "ludo_relay_frame_posts_failed_total"), 0);

  // Not on the players' port.
  assert.equal((await fetch(`${h.url}/metrics`)).status, 404);
});

test("readiness fails while no backend answers", async (t) => {
  const backend = http.createServer((req, res) => res.writeHead(req.url === "/health" ? 200 : 404).end("ok"));
  await new Promise((resolve) => backend.listen(0, "127.0.0.1", resolve));
  const relay = createRelay({ verify: async () => null, backendUrls: [`http://127.0.0.1:${backend.address().port}`], log: () => {} });
  await relay.listen(0, "127.0.0.1");
  t.after(() => relay.close({ flushMs: 0 }));
  const url = `http://127.0.0.1:${relay.httpServer.address().port}/ready`;
  const first = await fetch(url);
  assert.equal(first.status, 200);
  assert.deepEqual(await first.json(), { ready: true, backend: true });
  // `close` waits for open connections to end, and a kept-alive one from the relay could hold it
  // up, so they are cut first.
  backend.closeAllConnections();
  await new Promise((resolve) => backend.close(resolve));
  await until("not ready", async () => (await fetch(url)).status === 503);
  assert.deepEqual(await (await fetch(url)).json(), { ready: false, backend: false });
});

test("a cluster relay is not ready while its Redis does not answer", { skip: NO_REDIS }, async (t) => {
  const redis = await startRedis();
  const client = require("redis").createClient({ url: redis.url, socket: { reconnectStrategy: () => 100 } });
  // An "error" event without a listener is thrown by Node and would end the test run.
  client.on("error", () => {});
  await client.connect();
  const relay = createRelay({ verify: async () => null, redis: client, log: () => {} });
  await relay.listen(0, "127.0.0.1");
  const { port } = await relay.listenMetrics(0);
  // The relay goes first, while the client it was given is still connected.
  t.after(async () => {
    await relay.close({ flushMs: 0 });
    await client.quit();
  });
  t.after(() => redis.stop());
  const url = `http://127.0.0.1:${port}/ready`;
  const state = async () => {
    const reply = await fetch(url);
    return { status: reply.status, ...(await reply.json()) };
  };
  assert.deepEqual(await state(), { status: 200, ready: true, redis: true });
  // Redis stops answering for a while (as when it is paused, or its machine is away), then answers again.
  await client.sendCommand(["CLIENT", "PAUSE", "3000", "ALL"]);
  // Keeps the very reply that ended the wait. Fetching again for the body could meet a Redis that
  // answers once more.
  let seen;
  await until("not ready", async () => (seen = await state()).status === 503);
  assert.deepEqual(seen, { status: 503, ready: false, redis: false });
  // The pause lasts 3 s, so this wait gets 10 s instead of the usual 5.
  await until("ready again", async () => (await state()).status === 200, 10_000);
});
