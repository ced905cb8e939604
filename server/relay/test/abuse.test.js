"use strict";

/**
 * Puts a misbehaving member, or a burst of bad handshakes, against a running relay and checks that
 * the offender is cut off or overruled while the others play on. relayTest gives each test its own
 * relay, and most tests then fill a room through seated. The flooding, oversize and handshake
 * tests finish with honestExchange, which fails if honest players lost a message. The last two
 * tests instead compare the exact user lists and data that other members receive.
 */
const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload } = require("./helpers");

/**
 * The close is registered before the body runs, so the relay is shut down even when an assertion
 * in the body throws.
 */
function relayTest(name, body, options) {
  test(name, async (t) => {
    const h = await startRelay(options);
    t.after(() => h.close());
    await body(h);
  });
}

/**
 * Clients join one at a time, each waiting for a join update that lists itself, so token-1 takes
 * the first seat and with it the admin role the bot test relies on. That update is kept as
 * c.update, from which tests read the room name.
 */
async function seated(h, n, lobbyId = "T1", maxp = 4) {
  const clients = [];
  for (let i = 1; i <= n; i++) {
    const c = await h.connect(`token-${i}`);
    c.emit("join", joinPayload(lobbyId, maxp));
    c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${i}`));
    clients.push(c);
  }
  return clients;
}

// Every message of an honest pair arrives while a third member misbehaves.
async function honestExchange(a, b, room, count = 20) {
  // The tag keeps this call's messages apart from those of an earlier exchange in the same room,
  // since the handshake test runs two.
  const tag = Math.random();
  for (let n = 0; n < count; n++) {
    a.emit("sendToRoom", { room, ev: "LudoData", data: { tag, n } });
    b.emit("sendToRoom", { room, ev: "LudoDiceChangeData", data: { tag, n } });
  }
  for (const c of [a, b]) {
    for (const ev of ["LudoData", "LudoDiceChangeData"]) {
      // A sender gets its own messages back too, so both clients are checked for both events.
      // Waiting for the last one, n = 19 of 20, means the earlier ones have arrived, and the exact
      // count then shows none lost or doubled.
      await c.next(ev, (d) => d.tag === tag && d.n === count - 1);
      assert.equal(c.received(ev).filter((m) => m.data.tag === tag).length, count);
    }
  }
}

relayTest("a member flooding messages is told why and disconnected; reconnecting does not refill its allowance", async (h) => {
  const [a, b, flooder] = await seated(h, 3);
  const room = a.update.roomName;
  // Sent without waiting, 5000 messages arrive far faster than 200 a second can make up for, so
  // the allowance of 500 runs out early in the loop.
  for (let i = 0; i < 5000; i++) flooder.emit("sendToRoom", { room, ev: "LudoData", data: { flood: i } });
  const { reason } = await flooder.gone;
  assert.equal(reason, "io server disconnect");
  assert.match(flooder.errors[0].reason, /^disconnected by the relay: more than 500 messages at once or 200 a second$/);
  assert.ok(h.lines.some((l) => /^disconnecting \S+ player player-3: more than 500 messages/.test(l)));
  assert.equal((await a.next("disconnect")).userId, "player-3");
  assert.ok(a.received("LudoData").filter((m) => "flood" in m.data).length <= 500, "the flood stopped at the allowance");
  await honestExchange(a, b, room);

  const again = await h.connect("token-3");
  // 400 would fit in a fresh allowance of 500, so being cut off here shows that the spent one
  // still counts for this player on a new connection. This has to follow soon after the flood, as
  // the allowance grows back with time.
  for (let i = 0; i < 400; i++) again.emit("sendToRoom", { room, ev: "LudoData", data: { flood: i } });
  await again.gone;
  assert.equal(again.errors.length, 1);
});

relayTest("a 1 MB frame is refused before it is parsed and costs its sender the connection", async (h) => {
  const [a, b, big] = await seated(h, 3);
  const room = a.update.roomName;
  big.emit("sendToRoom", { room, ev: "SendChatMessage", data: { Message: "x".repeat(1024 * 1024) } });
  const { reason } = await big.gone;
  // The connection drops without a Socket.IO disconnect packet, so the client sees "transport
  // close" here and not the "io server disconnect" of the flood test.
  assert.equal(reason, "transport close");
  assert.equal((await a.next("disconnect")).userId, "player-3");
  assert.ok(!h.lines.some((l) => l.includes("byte limit")), "never read as an event");
  assert.ok(h.lines.some((l) => /player player-3: transport error \(.*Max payload size exceeded\)/.test(l)));
  await honestExchange(a, b, room);
});

relayTest("frames just under the size limit, one after another, run out the sender's byte allowance", async (h) => {
  const [a, b, big] = await seated(h, 3);
  const room = a.update.roomName;
  // 40 frames of 60,000 characters come to about 2.4 million bytes, while 17 fit in 1,048,576.
  // Forty messages are far below the limit of 500, so only the byte allowance can end this
  // connection.
  for (let i = 0; i < 40; i++) big.emit("sendToRoom", { room, ev: "SendChatMessage", data: { Message: "x".repeat(60_000) } });
  await big.gone;
  assert.match(big.errors[0].reason, /more than 1048576 bytes at once or 262144 a second/);
  assert.ok(a.received("SendChatMessage").length < 20);
  await honestExchange(a, b, room);
});

relayTest("a storm of handshakes with bad tokens costs the backend a call per token, and then not even a websocket", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  const before = h.backend.calls;
  const storm = [];
  // Both outcomes become plain strings, so Promise.all waits for the whole storm instead of
  // rejecting at the first refusal. i % 3 yields just three different tokens.
  for (let i = 0; i < 300; i++) storm.push(h.connect(`stolen-${i % 3}`).then(() => "admitted", (err) => err.message));
  // Started before the storm is awaited, so the honest messages travel while the handshakes are
  // being refused.
  const honest = honestExchange(a, b, room);
  const outcomes = await Promise.all(storm);
  await honest;
  assert.equal(h.backend.calls - before, 3);
  assert.ok(!outcomes.includes("admitted"));
  const refused = outcomes.filter((o) => o === "unauthorized").length;
  // With an offence burst of 50, roughly the first 50 are answered "unauthorized". Fewer than 300
  // proves that the rest failed earlier, with another error.
  assert.ok(refused >= 40 && refused < 300, `${refused} refused after the handshake`);
  assert.ok(h.lines.some((l) => l.startsWith("refused a handshake from 127.0.0.1: too many refused")));
  assert.ok(h.lines.filter((l) => l.includes("unauthorized") || l.includes("refused a handshake")).length <= 12, "refusals are logged a few at a time");
  await honestExchange(a, b, room);
  // The address is let back once the storm is over.
  let back = null;
  // A refused try resolves to null after 50 ms, the third argument of setTimeout, so the loop goes
  // on; 100 tries give the allowance about five seconds to grow back.
  for (let i = 0; i < 100 && !back; i++) back = await h.connect("token-3").catch(() => new Promise((resolve) => setTimeout(resolve, 50, null)));
  assert.ok(back, "an honest handshake from the same address gets through again");
}, { limits: { offencesPerSecond: 50, offenceBurst: 50 } });

relayTest("only the room's admin seats bots, before or after the start; the next human takes the role when it leaves", async (h) => {
  const [a, b, c] = await seated(h, 3);
  const room = a.update.roomName;
  const bot = (n) => ({ userId: `x${n}Ludo`, name: `Bot${n}`, balance: "10", lobbyId: "T1", avtar: "p.png", isBot: "1" });
  // Before the start, a non-admin filling the room would push the next real player elsewhere.
  b.emit("joinbot", bot(1));
  c.emit("joinbot", bot(2));
  // A dropped joinbot brings no update to wait for, so a round trip comes first and the latest
  // user list is then checked for being unchanged.
  await a.roundTrip(room);
  assert.equal(a.received("join").at(-1).data.users.length, 3);
  assert.equal(h.lines.filter((l) => l.includes('dropped "joinbot"') && l.includes(`not the admin of room ${room}`)).length, 2);
  const d = await h.connect("token-4");
  d.emit("join", joinPayload("T1", 4));
  // Three of four seats are taken, so one wrongly seated bot would have filled the room and sent
  // player-4 to another.
  assert.equal((await d.next("join")).roomName, room, "the fourth player found the seat");
  d.emit("leave", { room });
  await a.next("leave");

  a.emit("gameStart", { room, lobbyId: "T1", userId: "player-1" });
  await b.next("gameStart");
  b.emit("joinbot", bot(3));
  a.emit("joinbot", bot(4));
  // The exact list shows x4Ludo seated and x3Ludo not, although b asked first.
  assert.deepEqual((await b.next("join", (x) => x.users.some((u) => u.userId === "x4Ludo"))).users.map((u) => u.userId), ["player-1", "player-2", "player-3", "x4Ludo"]);

  a.emit("leave", { room });
  await b.next("leave");
  b.emit("joinbot", bot(5));
  // player-2 is now the first human left and may seat x5Ludo. x4Ludo keeps its seat though the
  // admin who brought it has gone.
  assert.deepEqual((await c.next("join", (x) => x.users.some((u) => u.userId === "x5Ludo"))).users.map((u) => u.userId), ["player-2", "player-3", "x4Ludo", "x5Ludo"]);
});

relayTest("names, pictures and balances show what the relay knows of each seat, whatever a frame claims", async (h) => {
  const a = await h.connect("token-1");
  a.emit("join", joinPayload("T1", 4, { avtar: 2 }));
  await a.next("join");
  const victim = await h.connect("token-2");
  victim.emit("join", joinPayload("T1", 4, { avtar: 5 }));
  const forger = await h.connect("token-3");
  forger.emit("join", joinPayload("T1", 4, { name: "P2", balance: "999999", avtar: 5 }));
  const seatedList = (await a.next("join", (d) => d.users.length === 3)).users;
  // The forger's claimed name and balance are replaced by P3 and "30" from its profile, while
  // avtar is taken from the join payload, so two players may show the same picture.
  assert.deepEqual(seatedList.map((u) => [u.userId, u.name, u.balance, u.avtar]), [
    ["player-1", "P1", "10", 2],
    ["player-2", "P2", "20", 5],
    ["player-3", "P3", "30", 5],
  ]);
  const room = a.received("join")[0].data.roomName;
  a.emit("joinbot", { userId: "p1Ludo", name: "Ravi", balance: "10", lobbyId: "T1", avtar: "b.png", isBot: "1" });
  await a.next("join", (d) => d.users.length === 4);

  forger.emit("sendToRoom", {
    room,
    ev: "SendChatMessage",
    data: {
      PlayerID: "player-3",
      name: "Victim",
      userName: "Victim",
      balance: 999999,
      Message: "I am P2",
      users: [{ userId: "player-2", name: "Nobody", balance: "0", avtar: 1 }, { PlayerID: "p1Ludo", name: "Rich bot", balance: "5000" }, { name: "no id" }],
    },
  });
  // The outer object and the entry without an id get the sender's record, and the other entries
  // get that of the seat they name. Only fields already present are rewritten: the bot's entry had
  // no avtar and gains none.
  assert.deepEqual(await a.next("SendChatMessage"), {
    PlayerID: "player-3",
    name: "P3",
    userName: "P3",
    balance: "30",
    Message: "I am P2",
    users: [{ userId: "player-2", name: "P2", balance: "20", avtar: 5 }, { PlayerID: "p1Ludo", name: "Ravi", balance: "10" }, { name: "P3" }],
  });
  // Game messages carry none of these fields and pass untouched.
  const move = { PlayerID: "player-3", TournamentID: "T1", PlayerNo: 3, TokenNo: 1, TokenMove: 4, RoomId: room };
  forger.emit("sendToRoom", { room, ev: "LudoData", data: move });
  assert.deepEqual(await victim.next("LudoData"), move);
});
