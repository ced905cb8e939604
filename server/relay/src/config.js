"use strict";

const { parseArgs } = require("node:util");

// Flags win over the environment, which wins over the defaults.
const SETTINGS = {
  port: { flag: "port", env: "RELAY_PORT", fallback: "5181", parse: port },
  host: { flag: "host", env: "RELAY_HOST", fallback: "127.0.0.1", parse: text },
  backend: { flag: "backend", env: "RELAY_BACKEND_URL", fallback: "http://127.0.0.1:5180", parse: url },
  maxPayloadBytes: { flag: "max-payload-bytes", env: "RELAY_MAX_PAYLOAD_BYTES", fallback: "65536", parse: positive },
  authCacheSeconds: { flag: "auth-cache-seconds", env: "RELAY_AUTH_CACHE_SECONDS", fallback: "60", parse: nonNegative },
  authTimeoutMs: { flag: "auth-timeout-ms", env: "RELAY_AUTH_TIMEOUT_MS", fallback: "5000", parse: positive },
};

function loadConfig(argv = process.argv.slice(2), env = process.env) {
  const options = {};
  for (const s of Object.values(SETTINGS)) options[s.flag] = { type: "string" };
  const { values } = parseArgs({ args: argv, options, strict: true, allowPositionals: false });
  const config = {};
  for (const [name, s] of Object.entries(SETTINGS)) {
    const raw = values[s.flag] ?? env[s.env] ?? s.fallback;
    config[name] = s.parse(raw, `--${s.flag} / ${s.env}`);
  }
  return config;
}

function port(raw, what) {
  const n = Number(raw);
  if (!Number.isInteger(n) || n < 0 || n > 65535) throw new Error(`${what}: not a port: ${raw}`);
  return n;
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

module.exports = { loadConfig, SETTINGS };
