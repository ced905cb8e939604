"use strict";

/**
 * Starts one relay process and wires its parts together. Configuration and service key come first,
 * then the backend pool that token checks and room reports share, then Redis if configured, and
 * only then the relay, which gets them all as options. Ports open last, so no client connects
 * before Redis does. A failed step before that ends the process: code 2 for bad configuration, 1
 * for Redis or a port that cannot be reached. SIGTERM and SIGINT close the relay and exit with 0.
 */
const { loadConfig, loadServiceKey } = require("./src/config");
const { backendVerifier, cachedVerifier, UNAVAILABLE } = require("./src/auth");
const { internalApi, backendPool, verifierOverPool } = require("./src/internal");
const { createRelay } = require("./src/relay");
const { createMetrics } = require("./src/metrics");

function log(line) {
  console.log(`${new Date().toISOString()} ${line}`);
}

async function main() {
  let config;
  let serviceKey;
  try {
    config = loadConfig();
    serviceKey = loadServiceKey();
  } catch (err) {
    console.error(`relay: ${err.message}`);
    process.exit(2);
  }

  // Each room's reports go to one of the backends, chosen from its name, and to the next while that
  // one fails; token checks go to any that answers. One view of their health serves both.
  const backends = backendPool(config.backends, { log });
  const metrics = createMetrics();
  // The timed verifier sits inside the cache, so it sees only the checks the cache could not
  // answer itself. The configured seconds become milliseconds here: 60 gives 60000.
  const verify = cachedVerifier(
    metrics.timedVerifier(verifierOverPool(backends, (backendUrl) => backendVerifier({ backendUrl, timeoutMs: config.authTimeoutMs, log }), UNAVAILABLE), UNAVAILABLE),
    { ttlMs: config.authCacheSeconds * 1000, refusedTtlMs: config.authRefusalCacheSeconds * 1000, log },
  );
  const internal = internalApi({ pool: backends, serviceKey, log });
  let redis = null;
  if (config.redis) {
    // Loaded only when configured, so a single relay runs without the package. The wait grows by
    // 100 ms a try up to 2 s: try 5 waits 500 ms, try 20 and later 2000 ms.
    redis = require("redis").createClient({ url: config.redis, socket: { reconnectStrategy: (tries) => Math.min(tries * 100, 2000) } });
    // An "error" event with no listener would throw and end the process.
    redis.on("error", (err) => log(`redis: ${err.message}`));
    try {
      await redis.connect();
    } catch (err) {
      console.error(`relay: cannot reach Redis (${err.message})`);
      process.exit(1);
    }
  }
  const relay = createRelay({
    verify,
    internal,
    maxPayloadBytes: config.maxPayloadBytes,
    limits: {
      messagesPerSecond: config.maxMessagesPerSecond,
      messageBurst: config.maxMessageBurst,
      bytesPerSecond: config.maxBytesPerSecond,
      byteBurst: config.maxByteBurst,
    },
    disconnectGraceMs: config.disconnectGraceSeconds * 1000,
    revocationPollMs: config.revocationPollMs,
    metrics,
    backendUrls: config.backends,
    log,
    redis,
  });

  let address;
  try {
    address = await relay.listen(config.port, config.host);
  } catch (err) {
    console.error(`relay: cannot listen on ${config.host}:${config.port}: ${err.message}`);
    process.exit(1);
  }
  // An IPv6 address needs brackets before its port in a URL: ::1 becomes [::1].
  const shownHost = address.family === "IPv6" ? `[${address.address}]` : address.address;
  console.log(`relay listening on http://${shownHost}:${address.port}`);
  // Compared with null, so a port of 0 still opens the metrics listener.
  if (config.metricsPort !== null) {
    try {
      const m = await relay.listenMetrics(config.metricsPort, config.metricsHost);
      log(`metrics on http://${m.family === "IPv6" ? `[${m.address}]` : m.address}:${m.port}/metrics (readiness: /ready)`);
    } catch (err) {
      console.error(`relay: cannot listen for metrics on ${config.metricsHost}:${config.metricsPort}: ${err.message}`);
      process.exit(1);
    }
  }
  if (redis) log("one of a relay cluster: rooms, seats and their order are kept in Redis");
  if (config.backends.length > 1) log(`${config.backends.length} backends over one ledger: each room is reported to one of them, and to the next while it fails`);
  if (!internal) log("no service credential (LUDO_SERVICE_KEY or --service-key-file): rooms are not reported to the backend and no match is refereed");

  let stopping = false;
  const stop = (signal) => {
    // A second signal must not close the relay twice.
    if (stopping) return;
    stopping = true;
    log(`${signal}: closing`);
    // Connected clients keep a socket open; give up on them after a moment.
    setTimeout(() => process.exit(0), 2000).unref();
    relay.close().then(async () => {
      // Redis quits only once the relay has closed. Its failure is ignored so that the exit is
      // still reached, and without Redis the whole chain is skipped.
      await redis?.quit().catch(() => {});
      process.exit(0);
    });
  };
  process.on("SIGTERM", () => stop("SIGTERM"));
  process.on("SIGINT", () => stop("SIGINT"));
}

main();
