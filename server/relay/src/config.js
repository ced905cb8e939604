"use strict";

const { parseArgs } = require("node:util");

// Flags win over the environment, which wins over the defaults.
const SETTINGS = {
  port: { flag: "port", env: "RELAY_PORT", fallback: "5181", parse: port },
  host: { flag: "host", env: "RELAY_HOST", fallback: "127.0.0.1", parse: text },
  backends: { flag: "backend", env: "RELAY_BACKEND_URL", fallback: "http://127.0.0.1:5180", parse: urlList },
  maxPayloadBytes: { flag: "max-payload-bytes", env: "RELAY_MAX_PAYLOAD_BYTES", fallback: "65536", parse: positive },
  authCacheSeconds: { flag: "auth-cache-seconds", env: "RELAY_AUTH_CACHE_SECONDS", fallback: "60", parse: nonNegative },
  authTimeoutMs: { flag: "auth-timeout-ms", env: "RELAY_AUTH_TIMEOUT_MS", fallback: "5000", parse: positive },
  authRefusalCacheSeconds: { flag: "auth-refusal-cache-seconds", env: "RELAY_AUTH_REFUSAL_CACHE_SECONDS", fallback: "10", parse: nonNegative },
  maxMessagesPerSecond: { flag: "max-messages-per-second", env: "RELAY_MAX_MESSAGES_PER_SECOND", fallback: "200", parse: positive },
  maxMessageBurst: { flag: "max-message-burst", env: "RELAY_MAX_MESSAGE_BURST", fallback: "500", parse: positive },
  maxBytesPerSecond: { flag: "max-bytes-per-second", env: "RELAY_MAX_BYTES_PER_SECOND", fallback: "262144", parse: positive },
  maxByteBurst: { flag: "max-byte-burst", env: "RELAY_MAX_BYTE_BURST", fallback: "1048576", parse: positive },
  // The operator's port (metrics and readiness); none by default.
  metricsPort: { flag: "metrics-port", env: "RELAY_METRICS_PORT", fallback: "", parse: optionalPort },
  metricsHost: { flag: "metrics-host", env: "RELAY_METRICS_HOST", fallback: "127.0.0.1", parse: text },
  revocationPollMs: { flag: "revocation-poll-ms", env: "RELAY_REVOCATION_POLL_MS", fallback: "250", parse: nonNegative },
  redis: { flag: "redis", env: "LUDO_REDIS", fallback: "", parse: redisUrl },
  // How long a dropped player keeps its seat, with one relay or on a cluster (where it is also
  // socket.io's recovery window). --recovery-seconds is the name a cluster relay once had for it.
  disconnectGraceSeconds: {
    flag: "disconnect-grace-seconds",
    env: "RELAY_DISCONNECT_GRACE_SECONDS",
    fallback: "30",
    parse: nonNegative,
    alias: { flag: "recovery-seconds", env: "RELAY_RECOVERY_SECONDS" },
  },
};

// The service credential for the backend's internal API: the first line of
// the file --service-key-file names (read once, here), else LUDO_SERVICE_KEY.
// It is kept out of the settings above so that nothing prints it with them.
function loadServiceKey(argv = process.argv.slice(2), env = process.env, readFile = defaultReadFile) {
  const { values } = parseArgs({ args: argv, options: flagOptions(), strict: true, allowPositionals: false });
  const file = values["service-key-file"];
  if (file !== undefined) {
    let text;
    try {
      text = readFile(file);
    } catch (err) {
      throw new Error(`--service-key-file: cannot read ${file} (${err.code ?? err.name})`);
    }
    const key = text.split(/\r?\n/, 1)[0].trim();
    if (key === "") throw new Error(`--service-key-file: ${file} is empty`);
    return key;
  }
  return (env.LUDO_SERVICE_KEY ?? "").trim();
}

function defaultReadFile(file) {
  return require("node:fs").readFileSync(file, "utf8");
}

function flagOptions() {
  const options = { "service-key-file": { type: "string" } };
  for (const s of Object.values(SETTINGS)) {
    options[s.flag] = { type: "string" };
    if (s.alias) options[s.alias.flag] = { type: "string" };
  }
  return options;
}

function loadConfig(argv = process.argv.slice(2), env = process.env) {
  const { values } = parseArgs({ args: argv, options: flagOptions(), strict: true, allowPositionals: false });
  const config = {};
  for (const [name, s] of Object.entries(SETTINGS)) {
    const a = s.alias;
    if (a && values[s.flag] !== undefined && values[a.flag] !== undefined && values[s.flag] !== values[a.flag]) {
      throw new Error(`--${s.flag} and --${a.flag} name one setting: give one of them`);
    }
    const raw = values[s.flag] ?? (a && values[a.flag]) ?? env[s.env] ?? (a && env[a.env]) ?? s.fallback;
    config[name] = s.parse(raw, `--${s.flag} / ${s.env}`);
  }
  // The first backend, for what needs one address (the start line's checks, older callers).
  config.backend = config.backends[0];
  return config;
}

function port(raw, what) {
  const n = Number(raw);
  if (!Number.isInteger(n) || n < 0 || n > 65535) throw new Error(`${what}: not a port: ${raw}`);
  return n;
}

function optionalPort(raw, what) {
  return raw === "" ? null : port(raw, what);
}

function positive(raw, what) {
  const n = Number(raw);
  if (!Number.isInteger(n) || n <= 0) throw new Error(`${what}: not a positive whole number: ${raw}`);
  return n;
}

function nonNegative(raw, what) {
  const n = Number(raw);
  if (!Number.isFinite(n) || n < 0) throw new Error(`${what}: not a number of seconds: ${raw}`);
  return n;
}

function text(raw) {
  return String(raw);
}

function url(raw, what) {
  let u;
  try {
    u = new URL(raw);
  } catch {
    throw new Error(`${what}: not an address: ${raw}`);
  }
  if (u.protocol !== "http:" && u.protocol !== "https:") throw new Error(`${what}: not http(s): ${raw}`);
  return u.toString();
}

// One address, or several backends over one ledger separated by commas.
function urlList(raw, what) {
  const list = String(raw).split(",").map((part) => url(part.trim(), what));
  return [...new Set(list)];
}

// Empty: no cluster. The address may carry a password, so it is never printed.
function redisUrl(raw, what) {
  if (raw === "") return "";
  let u;
  try {
    u = new URL(raw);
  } catch {
    throw new Error(`${what}: not an address`);
  }
  if (u.protocol !== "redis:" && u.protocol !== "rediss:") throw new Error(`${what}: not redis:// or rediss://`);
  return raw;
}

module.exports = { loadConfig, loadServiceKey, SETTINGS };
