"use strict";

// Fields by which a frame shows a player to the others, and the seat field
// each one must equal: the relay's own record of the seat (the backend's
// profile for a human, the admin's announcement for a bot).
const SEAT_FIELDS = { name: "name", userName: "name", balance: "balance", avtar: "avtar" };
const ID_FIELDS = ["userId", "PlayerID", "playerId"];

// Every object in a frame's data that carries a name, balance or picture is
// made to show the seat it names by id, or the sender's seat when it names
// no seated player: a frame speaks for its sender and its sender's bots,
// and cannot make anyone else look like "Victim" with a balance of 999999.
// Changes data in place. Frames of the game carry none of these fields, so
// honest traffic is never altered.
function stampSeatFields(data, members, senderUser) {
  if (data === null || typeof data !== "object") return;
  const stack = [data];
  while (stack.length > 0) {
    const o = stack.pop();
    if (!Array.isArray(o)) stampObject(o, members, senderUser);
    for (const child of Array.isArray(o) ? o : Object.values(o)) {
      if (child !== null && typeof child === "object") stack.push(child);
    }
  }
}

function stampObject(o, members, senderUser) {
  let subject = null;
  for (const field of Object.keys(SEAT_FIELDS)) {
    if (!Object.hasOwn(o, field)) continue;
    subject ??= subjectOf(o, members) ?? senderUser;
    const value = subject[SEAT_FIELDS[field]];
    if (value === undefined) delete o[field];
    else o[field] = value;
  }
}

function subjectOf(o, members) {
  for (const field of ID_FIELDS) {
    const id = o[field];
    if (typeof id !== "string") continue;
    const member = members.find((m) => m.user.userId === id);
    if (member) return member.user;
  }
  return null;
}

module.exports = { stampSeatFields, SEAT_FIELDS };
