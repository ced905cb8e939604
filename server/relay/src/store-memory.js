"use strict";

// The room store of one relay process: the same operations, answers and rules as the Redis store
// (src/store-redis.js over src/scripts.js), kept in this process. Each operation runs to its end
// without a wait, which is what makes it atomic here; the relay's handlers (src/handlers.js) are the
// same for both. A delivery goes to the room's members through socket.io at once, as the scripts
// append it to the adapter's stream.
//
// A room: { name, lobby, maxp, started, seq (frames), dseq (deliveries), reported, refereed,
//           uncertain (the seq of a roll on its way), unsure (that of a roll whose answer was lost),
//           pendingroll, hold: { token, timer },
//           members: [{ id, sid, node, bot, user (JSON text), userObject }] }
// A room's frame log outlives the room until the backend has acknowledged it.

function createMemoryStore({ io, node = "relay" }) {
  const rooms = new Map(); // name -> room
  const tables = new Map(); // lobby -> { open: [names, oldest first], seat: Map userId -> name }
  const logs = new Map(); // name -> { entries: [{ seq, text }], acked, bytes }
  const sockets = new Map(); // sid -> name, for the tests' and the health check's view

  const tableOf = (lobby) => tables.get(lobby) ?? tables.set(lobby, { open: [], seat: new Map() }).get(lobby);

  function letGo(r) {
    if (!r.hold) return;
    clearTimeout(r.hold.timer);
    r.hold = null;
    const waiters = r.waiters;
    r.waiters = [];
    for (const w of waiters) w();
  }

  function hold(r, token, holdMs) {
    letGo(r);
    const timer = setTimeout(() => r.hold?.token === token && letGo(r), Number(holdMs));
    timer.unref?.();
    r.hold = { token, timer };
  }

  function busy(r, token) {
    if (r.hold) return r.hold.token !== token ? ["busy"] : null;
    if (r.uncertain !== null) return ["stale", String(r.uncertain)];
    return null;
  }

  function seated(r, sid) {
    if (sid === "") return null;
    return r.members.find((m) => m.sid === sid) ?? null;
  }

  // The next seq when the room is reported, with the frame in its log; 0 otherwise.
  function frame(r, at, fromJson, evJson, dataJson) {
    if (r.reported !== "1") return 0;
    const seq = ++r.seq;
    let log = logs.get(r.name);
    if (!log) logs.set(r.name, (log = { entries: [], acked: 0, bytes: 0 }));
    const text = `{"seq":${seq},"at":${at},"from":${fromJson},"ev":${evJson},"data":${dataJson}}`;
    log.entries.push({ seq, text });
    log.bytes += text.length;
    return seq;
  }

  function emit(r, res) {
    res.seq = ++r.dseq;
    io.to(r.name).emit("res", res);
  }

  const usersOf = (r) => r.members.map((m) => m.userObject);
  const usersJson = (r) => `[${r.members.map((m) => m.user).join(",")}]`;

  function announce(r, at) {
    const roomJson = JSON.stringify(r.name);
    const seq = frame(r, at, '"relay"', '"join"', `{"roomName":${roomJson},"users":${usersJson(r)}}`);
    emit(r, { ev: "join", data: { roomName: r.name, users: usersOf(r) } });
    return seq;
  }

  function member(id, sid, bot, userJson) {
    return { id, sid, node: bot ? "" : node, bot, user: userJson, userObject: JSON.parse(userJson) };
  }

  function removeRoom(r) {
    letGo(r);
    rooms.delete(r.name);
    const table = tables.get(r.lobby);
    if (table) {
      table.open = table.open.filter((n) => n !== r.name);
      if (table.open.length === 0 && table.seat.size === 0) tables.delete(r.lobby);
    }
    const log = logs.get(r.name);
    if (log && log.entries.length === 0) logs.delete(r.name);
  }

  return {
    node,
    // Nothing here waits for another process: a held room frees itself when its holder lets go.
    waitTurn(name) {
      const r = rooms.get(name);
      if (!r || !r.hold) return new Promise((resolve) => setTimeout(resolve, 5));
      return new Promise((resolve) => r.waiters.push(resolve));
    },

    seat(lobby, maxp, userId, userJson, sid, newRoom) {
      const table = tableOf(lobby);
      const name = table.seat.get(userId);
      if (name !== undefined) {
        const r = rooms.get(name);
        const m = r?.members.find((x) => x.id === userId && !x.bot);
        // A seat in a room whose match is over is not taken back: the player is seated anew.
        if (m && r.over !== "1") {
          const b = busy(r, "");
          if (b) return [...b, name];
          const previous = m.sid === sid ? "" : m.sid;
          if (previous) sockets.delete(previous);
          m.sid = sid;
          m.node = node;
          sockets.set(sid, name);
          return ["ok", name, previous];
        }
        table.seat.delete(userId);
      }
      let chosen = null;
      for (const candidate of [...table.open]) {
        const r = rooms.get(candidate);
        if (!r) {
          table.open = table.open.filter((n) => n !== candidate);
        } else if (!r.started && r.maxp === Number(maxp) && r.members.length < r.maxp && !busy(r, "")) {
          chosen = r;
          break;
        }
      }
      if (!chosen) {
        // No new room's name: only an open room may seat this player.
        if (!newRoom) return ["none"];
        chosen = { name: newRoom, lobby, maxp: Number(maxp), started: false, seq: 0, dseq: 0, reported: "0", refereed: "0", uncertain: null, unsure: 0, pendingroll: "", hold: null, waiters: [], members: [] };
        rooms.set(newRoom, chosen);
        table.open.push(newRoom);
      }
      chosen.members.push(member(userId, sid, false, userJson));
      table.seat.set(userId, chosen.name);
      sockets.set(sid, chosen.name);
      return ["ok", chosen.name, ""];
    },

    announce(name, at) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      return busy(r, "") ?? ["ok", announce(r, at)];
    },

    joinBot(name, sid, botId, botJson, at) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      const b = busy(r, "");
      if (b) return b;
      const admin = r.members.find((m) => !m.bot);
      if (!admin || admin.sid !== sid) return ["notadmin"];
      if (r.members.some((m) => m.id === botId)) return ["dup"];
      if (r.members.length >= r.maxp) return ["full"];
      r.members.push(member(botId, "", true, botJson));
      return ["ok", announce(r, at)];
    },

    append(name, { sid, token, at, from, ev, data, dataJson, withFrom, deliver, release, after }) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      if (r.hold) {
        if (r.hold.token !== token) return ["busy"];
      } else if (r.uncertain !== null) {
        return ["stale", String(r.uncertain)];
      }
      if (sid !== "" && !seated(r, sid)) return ["notmember"];
      if (after !== undefined) {
        if (r.reported !== "1" || r.seq !== after) return ["moved"];
        r.deal = null;
      }
      const seq = frame(r, at, JSON.stringify(from), JSON.stringify(ev), dataJson);
      if (deliver) emit(r, withFrom ? { ev, data, from } : { ev, data });
      if (release) {
        r.uncertain = null;
        r.pendingroll = "";
        letGo(r);
      }
      return ["ok", seq];
    },

    leave(name, sid, onlyNode, ev, at, report) {
      const r = rooms.get(name);
      if (!r) return ["none"];
      const i = r.members.findIndex((m) => m.sid === sid && sid !== "");
      if (i < 0 || (onlyNode !== "" && r.members[i].node !== onlyNode)) return ["none"];
      const b = busy(r, "");
      if (b) return b;
      const [m] = r.members.splice(i, 1);
      sockets.delete(sid);
      const table = tables.get(r.lobby);
      if (table?.seat.get(m.id) === name) table.seat.delete(m.id);
      const roomJson = JSON.stringify(name);
      const seq = report ? frame(r, at, '"relay"', JSON.stringify(ev), `{"room":${roomJson},"userId":${JSON.stringify(m.id)},"users":${usersJson(r)}}`) : 0;
      if (!r.members.some((o) => !o.bot)) {
        removeRoom(r);
        return ["removed", seq, m.id];
      }
      emit(r, { ev, data: { room: name, userId: m.id, users: usersOf(r) } });
      return ["left", seq, m.id];
    },

    start(name, sid, token, holdMs) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      if (!seated(r, sid)) return ["notmember"];
      if (r.started) return ["again"];
      r.started = true;
      const table = tables.get(r.lobby);
      if (table) table.open = table.open.filter((n) => n !== name);
      hold(r, token, holdMs);
      return ["ok", String(r.maxp), ...r.members.map(({ id, sid: s, node: n, bot, user }) => JSON.stringify({ id, sid: s, node: n, bot, user }))];
    },

    started(name, token, reported, refereed, res) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      r.reported = reported ? "1" : "0";
      r.refereed = refereed ? "1" : "0";
      emit(r, res);
      if (r.hold?.token === token) letGo(r);
      return ["ok"];
    },

    // The holder's next number dealt ahead (null: none); a roll appended with it uses it up.
    setDeal(name, deal) {
      const r = rooms.get(name);
      if (r) r.deal = deal;
    },

    deal(name) {
      return rooms.get(name)?.deal ?? null;
    },

    rollBegin(name, sid, token, holdMs, pending) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      const b = busy(r, "");
      if (b) return b;
      if (!seated(r, sid)) return ["notmember"];
      if (r.refereed !== "1") return ["unrefereed"];
      // A roll's seq is only known once the backend has said what became of the one before.
      if (r.unsure) return ["unsure", String(r.unsure)];
      hold(r, token, holdMs);
      r.uncertain = r.seq + 1;
      r.pendingroll = pending ?? "";
      return ["ok", r.uncertain, logs.get(name)?.acked ?? 0];
    },

    rollTakeover(name, token, holdMs, seq) {
      const r = rooms.get(name);
      if (!r) return ["gone"];
      if (r.hold) return ["busy"];
      if (String(r.uncertain) !== String(seq)) return ["gone"];
      hold(r, token, holdMs);
      return ["ok", r.pendingroll, logs.get(name)?.acked ?? 0];
    },

    rollSettle(name, token, seq, drawn) {
      const r = rooms.get(name);
      if (!r) return ["ok"];
      if (r.hold && r.hold.token !== token) return ["busy"];
      if (String(r.uncertain) === String(seq)) {
        if (drawn === "") {
          // Nobody else writes this room's log: the room plays on, later frames numbered as if the
          // roll had not been drawn, and renumbered past it if the backend says it was (resolve()).
          r.uncertain = null;
          r.pendingroll = "";
          r.unsure = Number(seq);
          letGo(r);
          return ["unknown"];
        }
        if (drawn === "1" && r.seq < Number(seq)) r.seq = Number(seq);
        r.uncertain = null;
        r.pendingroll = "";
      }
      letGo(r);
      return ["ok"];
    },

    acked(name, applied) {
      const log = logs.get(name);
      if (!log) return Number(applied);
      if (applied > log.acked) {
        log.acked = applied;
        let n = 0;
        while (n < log.entries.length && log.entries[n].seq <= applied) log.bytes -= log.entries[n++].text.length;
        if (n > 0) log.entries.splice(0, n);
        if (log.entries.length === 0 && !rooms.has(name)) logs.delete(name);
      }
      return log.acked;
    },

    logRead(name, acked, target, count) {
      const log = logs.get(name);
      const a = Math.max(log?.acked ?? 0, Number(acked));
      const out = [a];
      if (!log || a >= target) return out;
      for (const e of log.entries) {
        if (e.seq <= a) continue;
        if (out.length > count) break;
        out.push(e.text);
      }
      return out;
    },

    logFrom(name, fromSeq, count) {
      const log = logs.get(name);
      if (!log) return [];
      const out = [];
      for (const e of log.entries) if (e.seq >= fromSeq && out.length < count) out.push(e.text);
      return out;
    },

    // Whether rolls whose fate is unknown leave the room playing on (see rollSettle()).
    renumbers: true,

    // The seq of a roll whose fate the backend has not told yet, or 0.
    unsure(name) {
      return rooms.get(name)?.unsure ?? 0;
    },

    // The backend has applied up to `applied`: if that covers the unsure roll, it was drawn, and the
    // frames numbered since move one past it. Resolves to whether it was drawn.
    resolve(name, applied) {
      const r = rooms.get(name);
      const seq = r?.unsure ?? 0;
      if (!seq) return false;
      r.unsure = 0;
      if (applied < seq) return false;
      r.seq++;
      const log = logs.get(name);
      for (const e of log?.entries ?? []) {
        if (e.seq < seq) continue;
        e.seq++;
        const text = `{"seq":${e.seq},${e.text.slice(e.text.indexOf(",") + 1)}`;
        log.bytes += text.length - e.text.length;
        e.text = text;
      }
      return true;
    },

    // Frames and bytes waiting for the backend's acknowledgement.
    pending(name) {
      const log = logs.get(name);
      return log ? { frames: log.entries.length, bytes: log.bytes } : { frames: 0, bytes: 0 };
    },

    // A room whose frames are given up: its log goes, and nothing more is numbered for it.
    forget(name) {
      logs.delete(name);
      const r = rooms.get(name);
      if (r) r.reported = "0";
    },

    rebind(name, sid) {
      const m = rooms.get(name)?.members.find((x) => x.sid === sid && sid !== "");
      if (!m) return 0;
      m.node = node;
      return 1;
    },

    reclaim(name, userId, sid) {
      const r = rooms.get(name);
      const m = r?.members.find((x) => x.id === userId && !x.bot);
      if (!m) return ["none"];
      const previous = m.sid;
      if (previous) sockets.delete(previous);
      m.sid = sid;
      m.node = node;
      sockets.set(sid, name);
      return ["ok", previous];
    },

    members(name) {
      return (rooms.get(name)?.members ?? []).map((m) => ({ user: m.userObject, socketId: m.sid || null }));
    },

    // The backend has the match's verdict: nobody is seated in this room again.
    markOver(name) {
      const r = rooms.get(name);
      if (r) r.over = "1";
      return ["ok"];
    },

    field(name, field) {
      const r = rooms.get(name);
      if (!r) return null;
      if (field === "started") return r.started ? "1" : "0";
      return r[field] ?? null;
    },

    get size() {
      return rooms.size;
    },
    roomOfSocket(sid) {
      const name = sockets.get(sid);
      return name === undefined || !rooms.has(name) ? null : { name };
    },
  };
}

module.exports = { createMemoryStore };
