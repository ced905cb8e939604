"use strict";

const crypto = require("node:crypto");

// The room registry: which members sit in which room, in joining order.
// It knows nothing about sockets beyond an id per member, so every rule can be
// tested and read on its own; relay.js maps the results onto socket.io rooms.
//
// A room: { name, lobbyId, maxp, started, members: [{ user, socketId }] }
// A bot member has socketId null: the admin client plays it.

function createRegistry({ newRoomName = defaultRoomName } = {}) {
  const rooms = new Map(); // name -> room
  const roomsByLobby = new Map(); // lobbyId -> Set of room names
  const roomBySocket = new Map(); // socketId -> room name

  // The player is seated in the oldest room of the table that still has a free
  // seat and has not started, so tables fill in the order players arrive.
  function findOrCreateRoom(lobbyId, maxp) {
    for (const name of roomsByLobby.get(lobbyId) ?? []) {
      const room = rooms.get(name);
      if (!room.started && room.maxp === maxp && room.members.length < maxp) return room;
    }
    let name;
    do name = newRoomName(lobbyId);
    while (rooms.has(name));
    const room = { name, lobbyId, maxp, started: false, members: [] };
    rooms.set(name, room);
    if (!roomsByLobby.has(lobbyId)) roomsByLobby.set(lobbyId, new Set());
    roomsByLobby.get(lobbyId).add(name);
    return room;
  }

  // A userId is seated once. When the same player comes again on another
  // socket, that socket takes the seat over, so the old one can no longer speak
  // for it and its later disconnect does not unseat the player.
  // Returns { added, full, previousSocketId }.
  function addMember(room, user, socketId) {
    const seated = room.members.find((m) => m.user.userId === user.userId);
    if (seated) {
      const previousSocketId = seated.socketId;
      if (socketId !== null && previousSocketId !== socketId) {
        if (previousSocketId !== null) roomBySocket.delete(previousSocketId);
        seated.socketId = socketId;
        roomBySocket.set(socketId, room.name);
      }
      return { added: false, full: false, previousSocketId: previousSocketId !== socketId ? previousSocketId : null };
    }
    if (room.members.length >= room.maxp) return { added: false, full: true, previousSocketId: null };
    room.members.push({ user, socketId });
    if (socketId !== null) roomBySocket.set(socketId, room.name);
    return { added: true, full: false, previousSocketId: null };
  }

  // Removes the member seated with this socket. A room without humans is gone
  // with its bots: nobody is left to play them, and a newcomer must not be
  // seated with them. Returns { room, user, removed } or null.
  function removeMember(socketId) {
    const name = roomBySocket.get(socketId);
    if (name === undefined) return null;
    roomBySocket.delete(socketId);
    const room = rooms.get(name);
    const index = room.members.findIndex((m) => m.socketId === socketId);
    const [member] = room.members.splice(index, 1);
    const removed = !room.members.some((m) => m.socketId !== null);
    if (removed) deleteRoom(room);
    return { room, user: member.user, removed };
  }

  // A started room takes no newcomers; its seats may still be filled by bots.
  function closeRoom(room) {
    const wasOpen = !room.started;
    room.started = true;
    return wasOpen;
  }

  function deleteRoom(room) {
    rooms.delete(room.name);
    const names = roomsByLobby.get(room.lobbyId);
    names.delete(room.name);
    if (names.size === 0) roomsByLobby.delete(room.lobbyId);
  }

  // The admin is the first human member: it seats the bots and plays them.
  function adminSocketOf(room) {
    const admin = room.members.find((m) => m.socketId !== null);
    return admin ? admin.socketId : null;
  }

  function roomOfSocket(socketId) {
    const name = roomBySocket.get(socketId);
    return name === undefined ? null : rooms.get(name);
  }

  // The room of this table in which the player already sits, started or not.
  function roomOfPlayer(lobbyId, userId) {
    for (const name of roomsByLobby.get(lobbyId) ?? []) {
      const room = rooms.get(name);
      if (room.members.some((m) => m.user.userId === userId)) return room;
    }
    return null;
  }

  return {
    findOrCreateRoom,
    addMember,
    removeMember,
    closeRoom,
    adminSocketOf,
    roomOfSocket,
    roomOfPlayer,
    get size() {
      return rooms.size;
    },
  };
}

// The "#" keeps a room name from ever equalling a socket id (socket.io puts
// every socket in a room named after its id), and the random part keeps names
// unique across relay processes sharing one adapter.
function defaultRoomName(lobbyId) {
  return `${lobbyId}#${crypto.randomBytes(6).toString("hex")}`;
}

function usersOf(room) {
  return room.members.map((m) => m.user);
}

module.exports = { createRegistry, usersOf };
