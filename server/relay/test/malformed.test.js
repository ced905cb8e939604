"use strict";

const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload } = require("./helpers");

/**
 * Builds from the inside out in a loop, so depth costs no call stack here: nested(2) gives { v: {
 * v: { leaf: true } } }.
 */
function nested(depth) {
  let v = { leaf: true };
  for (let i = 0; i < depth; i++) v = { v };
  return v;
}

/**
 * Each entry pairs a label with the argument list that is spread into emit, so [] sends the event
 * with no payload at all, while [null] sends one payload that is null.
 */
const BAD_VALUES = [
  ["nothing", []],
  ["null", [null]],
  ["a string", ["join"]],
  ["a number", [42]],
  ["an array", [[1, 2]]],
  ["an empty object", [{}]],
  ["fields of the wrong type", [{ room: 7, ev: { x: 1 }, lobbyId: ["T1"], maxp: "four", userId: {}, data: 1 }]],
  ["a wrong seat count", [{ lobbyId: "T1", maxp: 3 }]],
  ["an overlong table id", [{ lobbyId: "x".repeat(500), maxp: 2 }]],
  ["deep nesting", [nested(2000)]],
  ["an ack callback", [{ room: "r" }, () => {}]],
];
const EVENTS = ["join", "joinbot", "gameStart", "sendToRoom", "leave", "setGameId", "moveuser", "unknown"];

test("malformed payloads on every event are survived and change nothing", async (t) => {
  const h = await startRelay();
  t.after(() => h.close());
  const a = await h.connect("token-1");
  const b = await h.connect("token-2");
  a.emit("join", joinPayload("T1", 4));
  b.emit("join", joinPayload("T1", 4));
  const { roomName } = await a.next("join", (d) => d.users.length === 2);

  const intruder = await h.connect("token-3");
  for (const event of EVENTS) {
    for (const [, args] of BAD_VALUES) {
      intruder.emit(event, ...args);
      // The seated player skips join and leave, because a must still hold its place for the valid
      // message and the seat check that follow.
      a.emit(event === "join" || event === "leave" ? "unknown" : event, ...args);
    }
  }
  // Only the well-formed traffic after the junk has any effect.
  a.emit("sendToRoom", { room: roomName, ev: "LudoData", data: { TokenNo: 1 } });
  // One socket's messages arrive in order, so b receiving this also shows that the relay got
  // through all the junk a sent before it.
  assert.deepEqual(await b.next("LudoData"), { TokenNo: 1 });
  assert.equal(a.socket.connected && b.socket.connected && intruder.socket.connected, true);
  assert.deepEqual(b.received("join").at(-1).data.users.map((u) => u.userId), ["player-1", "player-2"]);
  assert.equal(h.relay.registry.size, 1, "no room was opened by junk");
  assert.ok(h.lines.some((l) => l.includes("nested too deep")));
  assert.equal(h.lines.filter((l) => l.includes("failed:")).length, 0, "every bad payload was caught before it threw");
});

// Raw engine.io long-polling lets a test send what no socket.io client would:
// broken JSON, or nesting far deeper than a recursive encoder can take.
async function rawSession(url, token) {
  const base = `${url}/socket.io/?EIO=4&transport=polling`;
  const open = await (await fetch(base)).text();
  // The handshake answer is an Engine.IO open packet: the type digit 0 followed by JSON, hence the
  // slice. Its sid has to go with each later request of the session.
  const { sid } = JSON.parse(open.slice(1));
  const at = `${base}&sid=${sid}`;
  const post = async (body) => {
    const res = await fetch(at, { method: "POST", body, headers: { "Content-Type": "text/plain;charset=UTF-8" } });
    return res.status;
  };
  // In the prefix 40 the 4 means an Engine.IO message and the 0 a Socket.IO connect, whose JSON is
  // the auth data. The answer has to be fetched with a separate GET.
  assert.equal(await post(`40${JSON.stringify({ token })}`), 200);
  const ack = await (await fetch(at)).text();
  assert.match(ack, /^40\{"sid"/, "namespace connected");
  return { post, poll: async () => (await fetch(at)).text() };
}

test("broken frames and extreme nesting from a raw connection do not stop the relay", async (t) => {
  const h = await startRelay();
  t.after(() => h.close());
  const a = await h.connect("token-1");
  a.emit("join", joinPayload("T1", 4));
  const { roomName } = await a.next("join");

  const raw = await rawSession(h.url, "token-2");
  await raw.post(`42${JSON.stringify(["join", joinPayload("T1", 4)])}`);
  await a.next("join", (d) => d.users.length === 2);

  const depth = 30000;
  // The brackets are joined as text, so no value of this depth passes through JSON.stringify; a
  // depth of 3 would give [[[]]].
  const deep = `42["sendToRoom",{"room":${JSON.stringify(roomName)},"ev":"x","data":${"[".repeat(depth)}${"]".repeat(depth)}}]`;
  await raw.post(deep);
  await raw.post(`42["sendToRoom",{"room":${JSON.stringify(roomName)},"ev":"after","data":1}]`);
  // Both frames went over one session in this order, so once "after" is here the deep one has been
  // dealt with, and the zero below means dropped, not late.
  assert.equal(await a.next("after"), 1);
  assert.equal(a.received("x").length, 0);

  // A frame that is not even JSON costs the sender its connection, no more.
  await raw.post(`42["sendToRoom",{"room":`).catch(() => {});
  // Long-polling is closed once what was queued for it has been fetched.
  for (let i = 0; i < 5 && !(await raw.poll().catch(() => "1")).split("\x1e").includes("1"); i++);
  assert.deepEqual((await a.next("disconnect")).users.map((u) => u.userId), ["player-1"]);

  const c = await h.connect("token-3");
  c.emit("join", joinPayload("T1", 4));
  assert.deepEqual((await a.next("join", (d) => d.users.length === 2)).users.map((u) => u.userId), ["player-1", "player-3"]);
});
