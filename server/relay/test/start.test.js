"use strict";

/**
 * Checks how the relay gets its settings and service key, and how its process starts and stops.
 * The configuration tests call the loaders directly, passing argument lists and environment
 * objects, so the real environment plays no part. The last test spawns the relay as a child
 * process, reads its port from the first line of output, queries its health over HTTP and then
 * ends it with a signal.
 */
const { test } = require("node:test");
const assert = require("node:assert/strict");
const path = require("node:path");
const { spawn } = require("node:child_process");
const { loadConfig, loadServiceKey } = require("../src/config");

test("settings come from flags, then the environment, then the defaults", () => {
  // Strict deep equality compares the whole object, so a setting added to or dropped from the
  // defaults fails here until this list is changed too.
  assert.deepEqual(loadConfig([], {}), {
    port: 5181,
    host: "127.0.0.1",
    backend: "http://127.0.0.1:5180/",
    backends: ["http://127.0.0.1:5180/"],
    maxPayloadBytes: 65536,
    authCacheSeconds: 60,
    authTimeoutMs: 5000,
    authRefusalCacheSeconds: 10,
    maxMessagesPerSecond: 200,
    maxMessageBurst: 500,
    maxBytesPerSecond: 262144,
    maxByteBurst: 1048576,
    metricsPort: null,
    metricsHost: "127.0.0.1",
    revocationPollMs: 250,
    redis: "",
    disconnectGraceSeconds: 30,
  });
  const env = { RELAY_PORT: "6000", RELAY_BACKEND_URL: "http://127.0.0.1:7000", RELAY_MAX_PAYLOAD_BYTES: "1024" };
  // The port is set in both places to show the flag winning: 6001 over 6000. The zeros must
  // survive as values and not fall back to 60 and 30.
  const config = loadConfig(["--port", "6001", "--auth-cache-seconds", "0", "--disconnect-grace-seconds", "0"], env);
  assert.equal(config.port, 6001);
  assert.equal(config.backend, "http://127.0.0.1:7000/");
  // Several backends over one ledger, by flag or environment; the first stands for them where one is needed.
  assert.deepEqual(loadConfig(["--backend", "http://127.0.0.1:7001, http://127.0.0.1:7002/,http://127.0.0.1:7001"], env).backends,
    ["http://127.0.0.1:7001/", "http://127.0.0.1:7002/"]);
  assert.deepEqual(loadConfig([], { RELAY_BACKEND_URL: "http://127.0.0.1:7003,https://10.0.0.2:7004" }).backends,
    ["http://127.0.0.1:7003/", "https://10.0.0.2:7004/"]);
  assert.equal(config.maxPayloadBytes, 1024);
  assert.equal(config.authCacheSeconds, 0);
  assert.equal(config.disconnectGraceSeconds, 0);
  assert.equal(loadConfig([], { RELAY_DISCONNECT_GRACE_SECONDS: "2.5" }).disconnectGraceSeconds, 2.5);
  // One grace for one relay and a cluster; the cluster's former name for it still works, below the new one.
  assert.equal(loadConfig(["--recovery-seconds", "12"], {}).disconnectGraceSeconds, 12);
  assert.equal(loadConfig([], { RELAY_RECOVERY_SECONDS: "7" }).disconnectGraceSeconds, 7);
  assert.equal(loadConfig([], { RELAY_RECOVERY_SECONDS: "7", RELAY_DISCONNECT_GRACE_SECONDS: "9" }).disconnectGraceSeconds, 9);
  // A flag outranks the environment even under the former name, so 12 beats 9.
  assert.equal(loadConfig(["--recovery-seconds", "12"], { RELAY_DISCONNECT_GRACE_SECONDS: "9" }).disconnectGraceSeconds, 12);
  // Both names may be given together if they agree; 5 with 6 is among the refused cases below.
  assert.equal(loadConfig(["--recovery-seconds", "5", "--disconnect-grace-seconds", "5"], {}).disconnectGraceSeconds, 5);
  assert.equal(loadConfig([], { LUDO_REDIS: "redis://127.0.0.1:6390" }).redis, "redis://127.0.0.1:6390");
});

// One bad entry refuses a whole backend list, including the empty entry left by a trailing comma.
for (const argv of [["--port", "70000"], ["--port", "x"], ["--backend", "ftp://127.0.0.1"], ["--backend", "http://127.0.0.1:7001,"], ["--backend", "http://127.0.0.1:7001,ftp://x"], ["--max-payload-bytes", "0"], ["--nope"], ["--redis", "http://127.0.0.1:6379"], ["--recovery-seconds", "-1"], ["--disconnect-grace-seconds", "-1"], ["--recovery-seconds", "5", "--disconnect-grace-seconds", "6"]]) {
  test(`a bad setting is refused: ${argv.join(" ")}`, () => {
    assert.throws(() => loadConfig(argv, {}));
  });
}

test("the service key comes from the file's first line, else from LUDO_SERVICE_KEY, and is never shown", () => {
  // Stands in for the disk through the injected reader; the padding and second line show that only
  // the trimmed first line counts.
  const files = { "/keys/ok": "  s3cret-key \nsecond line\n", "/keys/empty": "\n" };
  const read = (file) => {
    if (!(file in files)) throw Object.assign(new Error(`ENOENT: ${file}`), { code: "ENOENT" });
    return files[file];
  };
  assert.equal(loadServiceKey(["--service-key-file", "/keys/ok"], { LUDO_SERVICE_KEY: "from-env" }, read), "s3cret-key");
  assert.equal(loadServiceKey([], { LUDO_SERVICE_KEY: " from-env\n" }, read), "from-env");
  assert.equal(loadServiceKey([], {}, read), "");
  assert.throws(() => loadServiceKey(["--service-key-file", "/keys/missing"], {}, read), /cannot read \/keys\/missing \(ENOENT\)/);
  assert.throws(() => loadServiceKey(["--service-key-file", "/keys/empty"], {}, read), /is empty/);
  assert.ok(!Object.values(loadConfig(["--service-key-file", "/keys/ok"], {})).includes("s3cret-key"));
});

test("the relay announces its address and stops cleanly on SIGTERM", async () => {
  // Port 0 lets the system pick a free port, so runs cannot collide.
  const child = spawn(process.execPath, [path.join(__dirname, "..", "index.js"), "--port", "0", "--backend", "http://127.0.0.1:9"], {
    stdio: ["ignore", "pipe", "pipe"],
  });
  try {
    const line = await new Promise((resolve, reject) => {
      let out = "";
      child.stdout.setEncoding("utf8");
      child.stdout.on("data", (chunk) => {
        // Output may arrive in pieces, so it is gathered until a newline completes the first line.
        out += chunk;
        const first = out.split("\n")[0];
        if (out.includes("\n")) resolve(first);
      });
      // An exit before the announcement fails the test instead of leaving it waiting; after the
      // promise resolves, this rejection has no effect.
      child.once("exit", (code) => reject(new Error(`exited with ${code}`)));
    });
    const match = line.match(/^relay listening on http:\/\/127\.0\.0\.1:(\d+)$/);
    assert.ok(match, line);
    const health = await (await fetch(`http://127.0.0.1:${match[1]}/health`)).json();
    assert.deepEqual(health, { ok: true, rooms: 0 });

    // Listen before signalling, so that the exit cannot be missed.
    const exited = new Promise((resolve) => child.once("exit", (code, signal) => resolve({ code, signal })));
    process.kill(child.pid, "SIGTERM");
    // Code 0 with no signal means the relay handled SIGTERM and exited itself; being killed by it
    // would give a null code and "SIGTERM".
    assert.deepEqual(await exited, { code: 0, signal: null });
  } finally {
    // Both fields are null only while the child still runs, so a failed assertion leaves no
    // process behind.
    if (child.exitCode === null && child.signalCode === null) process.kill(child.pid, "SIGKILL");
  }
});
