"use strict";

// Where a profiled process spent its CPU: self time by package (or file of
// this relay) and by function, from a .cpuprofile written by node --cpu-prof
// (node bench/load.js --profile DIR writes one per relay):
//   node bench/profile-top.js FILE.cpuprofile [--top 25]
const fs = require("node:fs");
const { parseArgs } = require("node:util");

/**
 * Positional arguments are the profile files, so several can be given and each gets its own
 * report.
 */
const { values, positionals } = parseArgs({ allowPositionals: true, options: { top: { type: "string", default: "25" } } });
if (positionals.length === 0) {
  console.error("usage: node bench/profile-top.js FILE.cpuprofile [--top 25]");
  process.exit(2);
}
const top = Number(values.top);

for (const file of positionals) {
  const profile = JSON.parse(fs.readFileSync(file, "utf8"));
  const byId = new Map(profile.nodes.map((n) => [n.id, n]));
  const selfUs = new Map();
  // Sample i lasted timeDeltas[i + 1] microseconds.
  for (let i = 0; i < profile.samples.length; i++) {
    // The last sample has no following delta and counts as 0: deltas of 10, 20 and 30 give three
    // samples 20, 30 and 0.
    const dt = profile.timeDeltas[i + 1] ?? 0;
    selfUs.set(profile.samples[i], (selfUs.get(profile.samples[i]) ?? 0) + dt);
  }
  const total = [...selfUs.values()].reduce((a, b) => a + b, 0);
  // Idle time is taken out of the total, so the percentages below are shares of busy time, not of
  // wall time.
  const idleUs = [...selfUs].filter(([id]) => byId.get(id).callFrame.functionName === "(idle)").reduce((n, [, us]) => n + us, 0);
  const byPackage = new Map();
  const byFunction = new Map();
  for (const [id, us] of selfUs) {
    const { functionName, url, lineNumber } = byId.get(id).callFrame;
    if (functionName === "(idle)") continue;
    const pkg = packageOf(url, functionName);
    byPackage.set(pkg, (byPackage.get(pkg) ?? 0) + us);
    // Line numbers in a cpuprofile start at 0, hence the + 1. One function reached by different
    // call paths has several node ids; the shared text key adds them up.
    const fn = `${functionName || "(anonymous)"} ${shortUrl(url)}:${lineNumber + 1}`;
    byFunction.set(fn, (byFunction.get(fn) ?? 0) + us);
  }
  const busy = total - idleUs;
  console.log(`${file}: ${(total / 1e6).toFixed(1)} s profiled, ${((busy / total) * 100).toFixed(0)}% busy`);
  print("by package (share of busy time)", byPackage, busy);
  print("by function", byFunction, busy);
  console.log("");
}

function print(title, map, busy) {
  console.log(`  ${title}`);
  for (const [name, us] of [...map].sort((a, b) => b[1] - a[1]).slice(0, top)) {
    console.log(`  ${((us / busy) * 100).toFixed(1).padStart(5)}%  ${name}`);
  }
}

function packageOf(url, functionName) {
  // Entries without a URL keep a parenthesised name such as "(garbage collector)"; others are
  // pooled as "(native)".
  if (!url) return functionName.startsWith("(") ? functionName : "(native)";
  const m = url.match(/node_modules\/((?:@[^/]+\/)?[^/]+)/);
  if (m) return m[1];
  // Built-ins are grouped by first path segment: "node:internal/streams/readable" becomes
  // "node:internal".
  if (url.startsWith("node:")) return `node:${url.slice(5).split("/")[0]}`;
  const src = url.match(/server\/relay\/(.+)$/);
  return src ? src[1] : url;
}

function shortUrl(url) {
  // node_modules is tried first because packages installed under server/relay would match the
  // second pattern too.
  const m = url.match(/node_modules\/(.+)$/) ?? url.match(/server\/relay\/(.+)$/);
  return m ? m[1] : url;
}
