"use strict";

// A throwaway Redis for a test: its own port and folder, stopped by its id.
const { spawn, spawnSync } = require("node:child_process");
const fs = require("node:fs");
const os = require("node:os");
const path = require("node:path");
const net = require("node:net");

/**
 * command is a shell builtin, so the lookup has to run through sh. No redis-server on the PATH
 * gives null, which startRedis passes on to its caller.
 */
function redisServerPath() {
  const found = spawnSync("sh", ["-c", "command -v redis-server"], { encoding: "utf8" });
  return found.status === 0 ? found.stdout.trim() : null;
}

function freePort() {
  return new Promise((resolve, reject) => {
    const s = net.createServer();
    s.once("error", reject);
    s.listen(0, "127.0.0.1", () => {
      // The port is read before closing, because a closed server no longer has an address.
      const { port } = s.address();
      s.close(() => resolve(port));
    });
  });
}

async function startRedis() {
  const bin = redisServerPath();
  if (!bin) return null;
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), "relay-redis-"));
  const port = await freePort();
  const child = spawn(bin, ["--port", String(port), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes"], {
    stdio: ["ignore", "pipe", "pipe"],
  });
  // This listener is added before check, so check sees the newest chunk, and a ready line split
  // over two chunks is still found.
  let output = "";
  child.stdout.on("data", (d) => (output += d));
  await new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`redis-server did not start: ${output}`)), 10_000);
    const check = () => {
      if (/Ready to accept connections/.test(output)) {
        clearTimeout(timer);
        resolve();
      }
    };
    child.stdout.on("data", check);
    // An exit before the ready line rejects with what the server printed. Once the promise has
    // resolved this has no effect, so stop() can kill the process.
    child.once("exit", (code) => reject(new Error(`redis-server exited with ${code}: ${output}`)));
  });
  return {
    url: `redis://127.0.0.1:${port}`,
    port,
    async stop() {
      // exitCode is null while the process runs. The exit listener is in place before the kill,
      // and the folder goes only after the process has ended.
      if (child.exitCode === null) {
        const gone = new Promise((resolve) => child.once("exit", resolve));
        child.kill("SIGKILL");
        await gone;
      }
      fs.rmSync(dir, { recursive: true, force: true });
    },
  };
}

module.exports = { startRedis, redisServerPath, freePort };
