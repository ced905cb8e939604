"use strict";

// The deepest match message ("GetUserPauseData" inside its envelope) nests a
// handful of levels; anything far deeper is not a client of ours, and walking
// it recursively (socket.io does when it re-encodes) could exhaust the stack.
const MAX_DEPTH = 32;

// Walks the value without recursion and gives up past MAX_DEPTH.
function depthWithin(value, maxDepth = MAX_DEPTH) {
  const stack = [[value, 0]];
  while (stack.length > 0) {
    const [v, depth] = stack.pop();
    if (v === null || typeof v !== "object") continue;
    if (depth >= maxDepth) return false;
    for (const child of Array.isArray(v) ? v : Object.values(v)) {
      if (child !== null && typeof child === "object") stack.push([child, depth + 1]);
    }
  }
  return true;
}

// Size of the arguments of one incoming event as they travelled, near enough:
// the JSON text socket.io decoded them from. Binary attachments count by
// their JSON form, which is larger than the bytes, so the limit errs strict.
function payloadBytes(args) {
  return Buffer.byteLength(JSON.stringify(args) ?? "", "utf8");
}

// Null when the event may be handled, otherwise why it is dropped.
function rejectReason(args, maxBytes) {
  if (!depthWithin(args)) return "nested too deep";
  let bytes;
  try {
    bytes = payloadBytes(args);
  } catch {
    return "not serialisable";
  }
  if (bytes > maxBytes) return `${bytes} bytes over the ${maxBytes} byte limit`;
  return null;
}

function isObject(v) {
  return v !== null && typeof v === "object" && !Array.isArray(v);
}

function isText(v, maxLength) {
  return typeof v === "string" && v.length > 0 && v.length <= maxLength;
}

module.exports = { rejectReason, depthWithin, isObject, isText, MAX_DEPTH };
