"use strict";

/**
 * Checks the seating rules of the room registry in memory, with no sockets or server: who shares a
 * room, when a room stops taking players and when it disappears. Each test builds its own registry
 * with a predictable name counter, seats members under made-up socket ids and then reads back
 * names, member order and return values. No state passes between tests, so they can run in any
 * order.
 */
const { test } = require("node:test");
const assert = require("node:assert/strict");
const { createRegistry, usersOf } = require("../src/rooms");

/**
 * One counter serves all lobbies and moves only when a room is made, so the number after # gives
 * the creation order: T1#1, then T2#2, then T1#3.
 */
function registry() {
  let n = 0;
  return createRegistry({ newRoomName: (lobbyId) => `${lobbyId}#${++n}` });
}

function seat(reg, lobbyId, maxp, userId, socketId = `s-${userId}`) {
  const room = reg.findOrCreateRoom(lobbyId, maxp);
  reg.addMember(room, { userId }, socketId);
  return room.name;
}

test("players are seated in the oldest open room of their table", () => {
  const reg = registry();
  const names = ["a", "b", "c", "d", "e"].map((id) => seat(reg, "T1", 2, id));
  assert.deepEqual(names, ["T1#1", "T1#1", "T1#2", "T1#2", "T1#3"]);
  // A seat freed in the first room is taken before the newer room's.
  reg.removeMember("s-a");
  // The room keeps its join order: with "a" gone, "b" moves to the front and "f" goes to the end,
  // not into the freed position.
  assert.equal(seat(reg, "T1", 2, "f"), "T1#1");
  assert.deepEqual(usersOf(reg.roomOfSocket("s-f")).map((u) => u.userId), ["b", "f"]);
});

test("rooms are kept apart by table and by seat count", () => {
  const reg = registry();
  assert.equal(seat(reg, "T1", 4, "a"), "T1#1");
  assert.equal(seat(reg, "T2", 4, "b"), "T2#2");
  assert.equal(seat(reg, "T1", 2, "c"), "T1#3");
  assert.equal(seat(reg, "T1", 4, "d"), "T1#1");
});

test("a started room takes no newcomers but still takes bots", () => {
  const reg = registry();
  const room = reg.findOrCreateRoom("T1", 4);
  reg.addMember(room, { userId: "a" }, "s-a");
  assert.equal(reg.closeRoom(room), true);
  assert.equal(reg.closeRoom(room), false, "the second start changes nothing");
  assert.notEqual(reg.findOrCreateRoom("T1", 4), room);
  // A null socket marks a bot. It bypasses findOrCreateRoom and is added straight to the closed
  // room.
  assert.equal(reg.addMember(room, { userId: "aLudo" }, null).added, true);
  assert.equal(room.members.length, 2);
});

test("a seated userId is not added twice; another socket takes the seat over", () => {
  const reg = registry();
  const room = reg.findOrCreateRoom("T1", 4);
  assert.deepEqual(reg.addMember(room, { userId: "a" }, "s1"), { added: true, full: false, previousSocketId: null });
  assert.deepEqual(reg.addMember(room, { userId: "a" }, "s1"), { added: false, full: false, previousSocketId: null });
  // previousSocketId is set only when the seat changes hands, so the caller can tell a takeover
  // from the plain repeat above.
  assert.deepEqual(reg.addMember(room, { userId: "a" }, "s2"), { added: false, full: false, previousSocketId: "s1" });
  assert.equal(room.members.length, 1);
  assert.equal(reg.roomOfSocket("s1"), null);
  assert.equal(reg.removeMember("s1"), null, "the old socket no longer unseats the player");
  assert.equal(reg.roomOfSocket("s2"), room);
});

test("a full room refuses a further member", () => {
  const reg = registry();
  const room = reg.findOrCreateRoom("T1", 2);
  reg.addMember(room, { userId: "a" }, "s-a");
  reg.addMember(room, { userId: "aLudo" }, null);
  // Bots count towards the limit: one human and one bot fill this two-seat room.
  assert.deepEqual(reg.addMember(room, { userId: "bLudo" }, null), { added: false, full: true, previousSocketId: null });
});

test("the room goes when its last human leaves, bots and all", () => {
  const reg = registry();
  const room = reg.findOrCreateRoom("T1", 4);
  reg.addMember(room, { userId: "a" }, "s-a");
  reg.addMember(room, { userId: "b" }, "s-b");
  reg.addMember(room, { userId: "aLudo" }, null);

  const first = reg.removeMember("s-a");
  // `removed` speaks of the room, not the member: "a" has left, but "b" still keeps the room
  // alive.
  assert.equal(first.removed, false);
  assert.equal(first.user.userId, "a");
  assert.deepEqual(usersOf(room).map((u) => u.userId), ["b", "aLudo"]);

  assert.equal(reg.removeMember("s-b").removed, true);
  assert.equal(reg.size, 0);
  // The names can differ only if a new room was made, which moves the counter from T1#1 to T1#2.
  assert.notEqual(reg.findOrCreateRoom("T1", 4).name, room.name, "a newcomer never lands among orphaned bots");
});
