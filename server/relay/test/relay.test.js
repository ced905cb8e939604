"use strict";

const { test } = require("node:test");
const assert = require("node:assert/strict");
const { startRelay, joinPayload } = require("./helpers");

// Each test gets its own relay and fake backend, closed whatever happens.
function relayTest(name, body, options) {
  test(name, async (t) => {
    const h = await startRelay(options);
    t.after(() => h.close());
    await body(h);
  });
}

/**
 * Seats n players whose tokens count up from firstToken, so seated(h, 1, "T1", 4, 3) brings in
 * player-3 alone. Each must see itself in a join update before the next connects, which fixes the
 * seat order; c.update stays as that player found the room.
 */
async function seated(h, n, lobbyId = "T1", maxp = 4, firstToken = 1) {
  const clients = [];
  for (let i = 0; i < n; i++) {
    const c = await h.connect(`token-${firstToken + i}`);
    c.emit("join", joinPayload(lobbyId, maxp));
    c.update = await c.next("join", (d) => d.users.some((u) => u.userId === `player-${firstToken + i}`));
    clients.push(c);
  }
  return clients;
}

const ids = (users) => users.map((u) => u.userId);

// The sender's message comes back to everyone in the room; once it has, every
// member has also been sent whatever the relay did with earlier messages.
async function settle(room, sender, ...others) {
  // The tag tells this sync apart from one left over from an earlier settle.
  const { tag } = await sender.roundTrip(room);
  for (const c of others) await c.next("sync", (d) => d.tag === tag);
}

for (const maxp of [2, 4]) {
  relayTest(`a ${maxp}-seat room fills in joining order and the next player opens a new room`, async (h) => {
    const clients = await seated(h, maxp + 1, "T1", maxp);
    const first = clients[0].update.roomName;

    for (let i = 0; i < maxp; i++) {
      // Each newcomer sees itself last: its position is its seat.
      assert.equal(clients[i].update.roomName, first);
      // For i = 2 that is player-1, player-2 and player-3: nobody who joined later is in the
      // update kept from its own join.
      assert.deepEqual(ids(clients[i].update.users), Array.from({ length: i + 1 }, (_, k) => `player-${k + 1}`));
    }
    // Every member heard every join.
    const full = await clients[0].next("join", (d) => d.users.length === maxp);
    assert.deepEqual(ids(full.users), ids(clients[maxp - 1].update.users));

    const extra = clients[maxp].update;
    assert.notEqual(extra.roomName, first);
    assert.deepEqual(ids(extra.users), [`player-${maxp + 1}`]);
    assert.equal(clients[0].received("join").length, maxp, "the first room heard nothing of the new one");
  });
}

relayTest("the join update carries the fields the clients read, and the token's player id", async (h) => {
  const client = await h.connect("token-7");
  // The payload claims player-1's id and a name and balance of its own, while token-7 decides all
  // three; the table, seat count, avtar and waitTime are taken from the payload.
  client.emit("join", joinPayload("T9", 2, { userId: "player-1", name: "Asha", balance: "12.50", avtar: 5, waitTime: 45 }));
  const data = await client.next("join");
  assert.deepEqual(Object.keys(data).sort(), ["roomName", "users"], "two-seat clients count the keys of data");
  // Name and balance are the backend's for the token, not what the payload claims.
  assert.deepEqual(data.users, [
    { userId: "player-7", name: "P7", balance: "70", lobbyId: "T9", maxp: 2, avtar: 5, waitTime: 45 },
  ]);
});

relayTest("a user object keeps short plain values only, so a join cannot make every later update huge", async (h) => {
  const a = await h.connect("token-1");
  a.emit("join", joinPayload("T1", 4, { avtar: "x".repeat(50_000), waitTime: { nested: true } }));
  const [user] = (await a.next("join")).users;
  // Two ways of cutting down: a string that is too long is shortened to 500 characters, while a
  // field holding an object is left out altogether.
  assert.equal(user.avtar.length, 500);
  assert.equal("waitTime" in user, false);
});

relayTest("a player who joins again is not seated twice", async (h) => {
  const [a, b] = await seated(h, 2);
  a.emit("join", joinPayload("T1", 4));
  // Any join update will do, because b has already consumed the one for its own join; the next one
  // stems from a joining again.
  const again = await b.next("join", () => true);
  assert.deepEqual(ids(again.users), ["player-1", "player-2"]);

  // The same player on a second connection takes the seat over.
  const a2 = await h.connect("token-1");
  a2.emit("join", joinPayload("T1", 4));
  const takeover = await a2.next("join");
  assert.deepEqual(ids(takeover.users), ["player-1", "player-2"]);
  // This connection is still open but its seat now belongs to a2, so its message must reach nobody
  // in the room.
  a.emit("sendToRoom", { room: takeover.roomName, ev: "stale", data: {} });
  await settle(takeover.roomName, a2, b);
  assert.equal(b.received("stale").length, 0, "the replaced connection no longer speaks for the seat");
});

relayTest("a join for another table leaves the old room first", async (h) => {
  const [a, b] = await seated(h, 2);
  a.emit("join", joinPayload("T2", 4));
  const notice = await b.next("leave");
  // slice(1) drops player-1, who sat first, and leaves player-2 as the one who remains.
  assert.deepEqual(notice, { room: b.update.roomName, userId: "player-1", users: b.update.users.slice(1) });
  // a was also sent b's earlier join to the first room, so the update for the new room is picked
  // out by name.
  const moved = await a.next("join", (d) => d.roomName !== b.update.roomName);
  assert.deepEqual(ids(moved.users), ["player-1"]);
});

relayTest("gameStart closes the room to newcomers; a second one is harmless", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  a.emit("gameStart", { room, lobbyId: "T1", userId: "player-1" });
  assert.deepEqual(await b.next("gameStart"), { room, lobbyId: "T1", refereed: false });
  b.emit("gameStart", { room, lobbyId: "T1" });
  await settle(room, b, a);

  // Two of the four seats are still free, so it is the start, not a full room, that sends player-3
  // elsewhere.
  const [late] = await seated(h, 1, "T1", 4, 3);
  assert.notEqual(late.update.roomName, room);
  assert.deepEqual(ids(late.update.users), ["player-3"]);
  // The start b repeated is not announced again; the two joins counted below are a's own and b's.
  assert.equal(a.received("gameStart").length, 1);
  assert.equal(a.received("join").length, 2, "the started room heard no newcomer");
});

relayTest("joinbot seats the bot in the sender's room, once, even after the start", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  a.emit("gameStart", { room, lobbyId: "T1", userId: "player-1" });
  const bot = { userId: "player-Ludo", name: "Ravi", balance: "10", lobbyId: "T1", avtar: "http://127.0.0.1/p.png", isBot: "1" };
  // Every client of the room seats the same bots.
  a.emit("joinbot", bot);
  // The userId decides whether a bot is already seated, so this one is ignored though its name
  // differs, and the update keeps the first name.
  b.emit("joinbot", { ...bot, name: "Other name" });
  const update = await b.next("join", (d) => d.users.length === 3);
  assert.deepEqual(update.users[2], bot);
  await settle(room, b);
  assert.equal(b.received("join").filter((m) => m.data.users.length === 3).length, 1);
});

relayTest("joinbot refuses a human's id, a full room and a sender in no room", async (h) => {
  const [a, b] = await seated(h, 2, "T1", 2);
  const room = a.update.roomName;
  const outsider = await h.connect("token-5");
  // Three refusals for three reasons: the outsider sits in no room, player-9 lacks the Ludo ending
  // the bot ids have here, and a-Ludo finds both seats of the table taken. Each leaves one line in
  // the log.
  outsider.emit("joinbot", { userId: "x-Ludo", name: "N", lobbyId: "T1" });
  a.emit("joinbot", { userId: "player-9", name: "Not a bot", lobbyId: "T1" });
  a.emit("joinbot", { userId: "a-Ludo", name: "No seat left", lobbyId: "T1" });
  // The outsider is in no room and cannot take part in settle, so the answer to setGameId shows
  // that its joinbot was handled.
  outsider.emit("setGameId", {});
  await outsider.next("setGameId");
  await settle(room, a, b);
  assert.equal(b.received("join").length, 1);
  assert.equal(h.lines.filter((l) => l.includes('"joinbot"')).length, 3);
});

relayTest("sendToRoom reaches every member, the sender included, untouched", async (h) => {
  const clients = await seated(h, 4);
  const room = clients[0].update.roomName;
  const data = { PlayerID: "player-2", TournamentID: "T1", DiceNo: 6, PlayerNo: 2, DiceManageCnt: 0, RoomId: room, nested: { a: [1, null, "x"] } };
  clients[1].emit("sendToRoom", { room, ev: "LudoDiceData", data });
  for (const c of clients) assert.deepEqual(await c.next("LudoDiceData"), data);
});

// A burst this size is beyond the default allowance, which is not what this tests.
relayTest("a burst of 1,000 messages arrives in order at every member", async (h) => {
  const [a, b] = await seated(h, 2, "T1", 2);
  const room = a.update.roomName;
  for (let i = 0; i < 1000; i++) a.emit("sendToRoom", { room, ev: "LudoData", data: { n: i } });
  for (const c of [a, b]) {
    // Waiting for the last number and then comparing the whole list finds lost, repeated and
    // swapped messages alike.
    await c.next("LudoData", (d) => d.n === 999, 20000);
    assert.deepEqual(c.received("LudoData").map((m) => m.data.n), Array.from({ length: 1000 }, (_, i) => i));
  }
}, { limits: { messageBurst: 5000 } });

for (const { ev, go } of [
  { ev: "leave", go: (c, room) => c.emit("leave", { room, lobbyId: "T1", userId: "player-2", playerNo: 2 }) },
  { ev: "disconnect", go: (c) => c.socket.disconnect() },
]) {
  relayTest(`a "${ev}" tells the others who left and who remains`, async (h) => {
    const [a, b, c] = await seated(h, 3);
    const room = a.update.roomName;
    go(b, room);
    // Seats are taken from what the players saw on joining: index 0 is player-1 in a's update and
    // index 2 is player-3 in c's.
    const expected = { room, userId: "player-2", users: [a.update.users[0], c.update.users[2]] };
    assert.deepEqual(await a.next(ev), expected);
    assert.deepEqual(await c.next(ev), expected);
    if (ev === "leave") {
      // The leaver is out of the room: it no longer hears it or speaks in it.
      b.emit("sendToRoom", { room, ev: "late", data: {} });
      // b's sync has another tag, so settle cannot mistake it for its own.
      b.emit("sendToRoom", { room, ev: "sync", data: { tag: "from-b" } });
      await settle(room, a, c);
      // For b the room is silent, so a setGameId answer marks the point up to which its messages
      // were handled and its inbox can be judged.
      b.emit("setGameId", {});
      await b.next("setGameId");
      assert.equal(b.received("sync").length, 0);
      assert.equal(a.received("late").length, 0);
    }
  });
}

relayTest("the room is removed when its last player leaves", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  a.emit("joinbot", { userId: "p-Ludo", name: "Bot", lobbyId: "T1" });
  // The bot must be seated before the humans go, or the test would not show that a room holding
  // just a bot is removed.
  await b.next("join", (d) => d.users.length === 3);
  a.emit("leave", { room });
  await b.next("leave");
  b.socket.disconnect();
  const [c] = await seated(h, 1, "T1", 4, 3);
  assert.notEqual(c.update.roomName, room);
  assert.deepEqual(ids(c.update.users), ["player-3"], "no orphaned bot greets the newcomer");
  assert.equal(h.relay.registry.size, 1);
});

relayTest("a socket outside a room cannot send into it or start it", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  const [other] = await seated(h, 1, "T2", 4, 5);
  const loner = await h.connect("token-6");

  // Two kinds of outsider: other is seated at another table, loner is connected but sits nowhere.
  for (const c of [other, loner]) {
    c.emit("sendToRoom", { room, ev: "LudoDiceData", data: { DiceNo: 6 } });
    c.emit("gameStart", { room, lobbyId: "T1" });
  }
  // Once these come back the relay has handled the intruders' messages.
  await other.roundTrip(other.update.roomName);
  loner.emit("setGameId", { room, lobbyId: "T1" });
  await loner.next("setGameId");
  await settle(room, a, b);

  for (const c of [a, b]) {
    assert.equal(c.received("LudoDiceData").length, 0);
    assert.equal(c.received("gameStart").length, 0);
  }
  const [late] = await seated(h, 1, "T1", 4, 7);
  assert.equal(late.update.roomName, room, "the room is still open");
});

relayTest("the relay's own events cannot be forged through sendToRoom", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  for (const ev of ["join", "leave", "disconnect", "moveuser", "gameStart", "setGameId"]) {
    a.emit("sendToRoom", { room, ev, data: { room, userId: "player-2", users: [] } });
  }
  await settle(room, a, b);
  // The whole inbox is compared, so b has its own join and the settle message and none of the six
  // forged events.
  assert.deepEqual(b.inbox.map((m) => m.ev), ["join", "sync"]);
});

relayTest("setGameId answers the sender with a fresh id", async (h) => {
  const [a, b] = await seated(h, 2);
  a.emit("setGameId", { room: a.update.roomName, lobbyId: "T1" });
  a.emit("setGameId", { room: a.update.roomName, lobbyId: "T1" });
  const first = await a.next("setGameId");
  const second = await a.next("setGameId");
  assert.match(first.gameId, /^[0-9a-f-]{36}$/);
  assert.notEqual(first.gameId, second.gameId);
  await settle(a.update.roomName, b, a);
  assert.equal(b.received("setGameId").length, 0);
});

relayTest("a payload over the size limit is dropped and the socket stays", async (h) => {
  const [a, b] = await seated(h, 2);
  const room = a.update.roomName;
  // The message text alone is 5000 characters against a limit of 4096 bytes. Since both messages
  // share a socket and keep their order, receiving "fits" first means the long one was dropped.
  a.emit("sendToRoom", { room, ev: "SendChatMessage", data: { Message: "x".repeat(5000) } });
  a.emit("sendToRoom", { room, ev: "SendChatMessage", data: { Message: "fits" } });
  assert.deepEqual(await b.next("SendChatMessage"), { Message: "fits" });
  assert.equal(b.received("SendChatMessage").length, 1);
  assert.equal(a.socket.connected, true);
}, { maxPayloadBytes: 4096 });

relayTest("every delivery to a room carries the room's seq, counting from 1 without a gap, the same on every member", async (h) => {
  const [a, b, c] = await seated(h, 3, "T-seq", 4);
  const room = a.update.roomName;
  // Player-4 sits at its own table, where the count must stay at 1 whatever the first room
  // delivers.
  const [other] = await seated(h, 1, "T-other", 2, 4);
  a.emit("gameStart", { room, lobbyId: "T-seq", userId: "player-1" });
  await c.next("gameStart");
  // The senders take turns: n = 0 to 4 goes out from a, b, c, a and b.
  for (let n = 0; n < 5; n++) [a, b, c][n % 3].emit("sendToRoom", { room, ev: "m", data: { n } });
  await a.next("m", (d) => d.n === 4);
  c.emit("leave", { room });
  await a.next("leave");
  await b.next("leave");
  // Three joins, the start, five messages, the leave: each member's part of that count, in order.
  const seqs = (x) => x.inbox.map((m) => m.seq);
  // 3 joins, 1 start, 5 messages and 1 leave make 1 to 10 for a. b misses just a's join and so has
  // 9, from 2 to 10.
  assert.deepEqual(seqs(a), Array.from({ length: 10 }, (_, i) => i + 1));
  assert.deepEqual(seqs(b), Array.from({ length: 9 }, (_, i) => i + 2), "a later member starts at its own join");
  // The same seq must name the same event for both; slice(1) drops the join b was not there for.
  assert.deepEqual(
    b.inbox.map((m) => `${m.seq}:${m.ev}`),
    a.inbox.slice(1).map((m) => `${m.seq}:${m.ev}`),
  );
  assert.deepEqual(seqs(other), [1], "each room counts its own");
  // The sender's own echo is numbered as everybody else's copy.
  assert.deepEqual(a.received("m").map((m) => m.seq), c.received("m").map((m) => m.seq));
});
