"use strict";

const crypto = require("node:crypto");
const { OrderedQueue, Slots } = require("./queue");
const { RoomReport, FrameBatcher, isDue } = require("./frames");
const { stampSeatFields, SEAT_FIELDS } = require("./seats");
const { isObject, isText } = require("./payload");

// The relay's room handlers, one set for one relay and for a cluster: every rule of seating,
// starting, relaying, rolling and leaving is written here once, over a room store that decides
// each step atomically (src/store-memory.js in this process, src/store-redis.js in Redis for a
// cluster). The store numbers a room's deliveries (seq) and its frames, keeps the frame log, and
// holds the room while a start or a roll waits for the backend: whatever else comes meanwhile
// waits its turn and is numbered after it.
//
// Each socket's events run in their arrival order (one queue per socket); the store orders the
// room's events among sockets.

const MAX_LOBBY_ID_LENGTH = 128;
const MAX_EVENT_NAME_LENGTH = 64;
const MAX_NAME_LENGTH = 60;

// Names the relay itself sends as "res": a member relaying one of these could make the others
// believe a player joined or left.
const RELAY_EVENTS = new Set(["join", "leave", "disconnect", "moveuser", "gameStart", "setGameId"]);

const BOT_FIELDS = ["userId", "name", "balance", "lobbyId", "avtar", "isBot"];

// The mark of the server's own frames (a time-out, the Timer's end): only the relay puts it on, and it
// is stripped from whatever a client sends.
const SERVER_MARK = "ByServer";
// In a refereed room the clock is the server's: a member's time-out notice (or clock's end) is dropped.
const CLOCK_EVENTS = new Set(["DecreaseLife", "TimeOver"]);
// A clock call the backend did not answer is asked again after this, doubling up to the most: while
// it cannot answer, nothing is timed out (the relay never decides a time-out itself).
const CLOCK_RETRY_FIRST_MS = 250;
const CLOCK_RETRY_MAX_MS = 2_000;

const BUSY_GIVE_UP_MS = 10_000;
const HOLD_MARGIN_MS = 2_000;

const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

// store: the room store. internal: the backend's internal API, or null (rooms are then neither
// reported nor refereed). replay(socket, room, after): joins a socket that took a seat over to the
// room, sending it first what it missed after stream id `after` (a cluster's adapter stream); by
// default it just joins. rollAllowed(player): whether a roll request is within its player's rate.
function createHandlers({
  io,
  store,
  internal,
  log,
  quiet,
  now = Date.now,
  startTimeoutMs = 3000,
  startGiveUpMs = 60_000,
  rollTimeoutMs = 3000,
  graceMs = 30_000,
  report = {},
  postSlots = new Slots(32),
  heartbeatMs = 10_000,
  replay = async (socket, room) => socket.join(room),
  rollAllowed = () => true,
  rollLimitText = "",
  metrics = null,
}) {
  const reports = new Map(); // room -> RoomReport of frames this relay numbered
  const graces = new Map(); // socket id -> { socket, room, timer, since } of a dropped seat held for its player
  const localRooms = new Map(); // room -> number of this relay's sockets in it
  const beaten = new Map(); // rooms of localRooms whose frames go to the backend -> when they last went out
  let closing = false;
  // Every room's frame posts (and beats) gathered into one post per backend, where it takes them.
  const batcher = internal?.postFramesOfRooms
    ? new FrameBatcher({
        api: internal, slots: postSlots, log, metrics, gatherMs: report.gatherMs, postTimeoutMs: report.postTimeoutMs,
        beaten: (room, answer) => dueOf(room, answer?.applied, isDue(answer?.due) ? answer.due : null),
      })
    : null;

  // ---- the server's own frames ----
  //
  // Every answer of the backend about a room (its frames, a beat, a roll) may say when the server's next
  // own frame is due: { seq, at } on this relay's clock. A timer per room asks for it then
  // (internal.clock); the referee decides what is due and answers the frames, and they are appended as
  // the frames right after seq (atomically: if anything came in between they are not, and the answer
  // to that frame says what is due next), marked as the server's and broadcast like any other. While
  // the backend does not answer, nothing comes: an outage stops the clock.
  const clocks = new Map(); // room -> { due, timer, retryMs }

  function clearClock(room) {
    const c = clocks.get(room);
    if (c?.timer) clearTimeout(c.timer);
    clocks.delete(room);
  }

  // applied: the seq the answer was given at; due: what it said is due next (null: nothing).
  function dueOf(room, applied, due) {
    if (!internal?.clock || closing) return;
    const c = clocks.get(room);
    if (!due) {
      // Nothing due as of `applied`: an older answer's due is void.
      if (c && Number.isInteger(applied) && applied >= c.due.seq) clearClock(room);
      return;
    }
    if (c && (c.due.seq > due.seq || (c.due.seq === due.seq && c.due.at === due.at && c.timer))) return;
    // A timer may fire a millisecond before the wall clock reads its time: one more, so the call asks at or after it.
    arm(room, due, Math.max(0, due.at - now() + 1), 0);
  }

  function arm(room, due, delayMs, retryMs) {
    clearClock(room);
    const c = { due, retryMs, timer: null };
    c.timer = setTimeout(() => {
      c.timer = null;
      fire(room, c).catch((err) => log(`room ${room}: the server's frame: ${err.message}`));
    }, delayMs);
    c.timer.unref?.();
    clocks.set(room, c);
  }

  async function fire(room, c) {
    if (clocks.get(room) !== c || closing || !localRooms.has(room)) return clocks.get(room) === c && clearClock(room);
    const { due } = c;
    let reply;
    try {
      reply = await internal.clock(room, { after: due.seq, at: now() }, report.postTimeoutMs ?? 10_000);
    } catch (err) {
      reply = { ok: false, retry: true, error: err.message };
    }
    if (clocks.get(room) !== c) return; // a newer answer re-armed meanwhile
    if (!reply.ok) {
      // Not answered (or not now): asked again, never decided here.
      const retryMs = Math.min(CLOCK_RETRY_MAX_MS, c.retryMs === 0 ? CLOCK_RETRY_FIRST_MS : c.retryMs * 2);
      if (c.retryMs === 0) quiet(`clock ${room}`, `room ${room}: the server's clock did not answer (${reply.error}); the match waits for it`);
      return arm(room, due, retryMs, retryMs);
    }
    clearClock(room);
    const frames = Array.isArray(reply.data?.frames) ? reply.data.frames : [];
    let after = due.seq;
    let moved = false;
    for (const f of frames) {
      const frame = await serverFrame(room, f);
      if (!frame) {
        log(`room ${room}: the backend's own frame is not one the relay sends; dropped`);
        break;
      }
      const done = await append(room, { sid: "", token: "", ...frame, withFrom: true, deliver: true, after });
      if (done[0] !== "ok") {
        moved = true;
        break;
      }
      metrics?.messages.inc();
      after = Number(done[1]);
    }
    // The answer of the frames just appended says what is due next. A frame in between (moved), or the
    // backend still behind this relay's log: the answer to that frame's post re-arms.
    const next = isDue(reply.data?.due) ? reply.data.due : null;
    if (!moved && frames.length === 0 && next && next.seq > due.seq) dueOf(room, reply.data.applied, next);
    else if (!moved && frames.length === 0 && next && next.seq === due.seq && next.at > now()) dueOf(room, reply.data.applied, next);
    // Still due and not sent (asked a moment early, or the backend was not ready): asked again shortly, never left to
    // the next beat, which is seconds away.
    else if (!moved && frames.length === 0 && next && next.seq === due.seq) arm(room, next, CLOCK_RETRY_FIRST_MS, 0);
  }

  // A frame the backend answered, as the relay appends it: from the relay itself or a bot of the room,
  // a name no member may send as the relay's own, and data marked as the server's.
  async function serverFrame(room, f) {
    if (!isObject(f) || !isText(f.ev, MAX_EVENT_NAME_LENGTH) || RELAY_EVENTS.has(f.ev) || !isObject(f.data) || typeof f.from !== "string") return null;
    if (f.from !== "relay") {
      const members = await store.members(room);
      if (!members.some((m) => m.user?.userId === f.from && m.socketId === null)) return null;
    }
    const data = { ...f.data, [SERVER_MARK]: true };
    return { from: f.from, ev: f.ev, data };
  }

  // Between frames the backend hears from each refereed room that its relay still holds it (an
  // empty post): a match that stands still while its relay is alive is its players' doing, one
  // whose relay went quiet is not. A room whose frames went out within the interval needs no beat,
  // and beats take their turns with the frame posts.
  const beat =
    internal && heartbeatMs > 0
      ? setInterval(async () => {
          for (const [room, at] of beaten) {
            if (now() - at < heartbeatMs || reports.get(room)?.abandoned) continue;
            try {
              if ((await store.field(room, "refereed")) !== "1") continue;
            } catch {
              continue;
            }
            if (batcher) batcher.beat(room);
            else
              postSlots
                .take()
                .then(() => internal.postFrames(room, [], Math.min(heartbeatMs, 5000)))
                .then((reply) => reply?.ok && dueOf(room, reply.data?.applied, isDue(reply.data?.due) ? reply.data.due : null))
                .catch(() => {})
                .finally(() => postSlots.give());
          }
        }, heartbeatMs)
      : null;
  beat?.unref();

  function drop(event, player, why, reason = "refused") {
    metrics?.drop(reason);
    quiet(`dropped from ${player.id}`, `dropped "${event}" from player ${player.id}: ${why}`);
    return null;
  }

  function track(room, delta) {
    const n = (localRooms.get(room) ?? 0) + delta;
    if (n <= 0) {
      localRooms.delete(room);
      beaten.delete(room);
      clearClock(room);
      const r = reports.get(room);
      if (r && !r.watched) reports.delete(room);
    } else localRooms.set(room, n);
  }

  function setRoom(socket, room) {
    if (socket.data.room === room) return;
    if (socket.data.room) track(socket.data.room, -1);
    socket.data.room = room ?? undefined;
    if (room) track(room, +1);
  }

  // Runs a store step that may find the room held (a start or a roll waiting for the backend) and
  // waits its turn; a roll whose relay went away is settled by asking the backend first.
  // A seating names the room it found held (room null: the caller does not know it yet).
  async function held(room, call) {
    const until = now() + BUSY_GIVE_UP_MS;
    for (;;) {
      const reply = await call();
      if (!Array.isArray(reply) || (reply[0] !== "busy" && reply[0] !== "stale")) return reply;
      if (now() > until) return ["busy"];
      if (reply[0] === "stale") await settleStale(room ?? reply[2], Number(reply[1]));
      else await store.waitTurn(room ?? reply[1]);
    }
  }

  // A roll whose relay went away between the backend's draw and the delivery (or whose answer was
  // lost and the backend could not be asked since): this relay takes it over and asks the backend
  // again for the same seq (a roll asked again gets the number drawn the first time, or is drawn
  // now), so the players see the roll the referee has. Only when the backend cannot be asked is the
  // seq settled blind.
  async function settleStale(room, seq) {
    if (internal) {
      const token = crypto.randomUUID();
      const taken = await store.rollTakeover(room, token, rollTimeoutMs + HOLD_MARGIN_MS, seq);
      if (taken[0] === "busy") return store.waitTurn(room);
      if (taken[0] === "ok" && taken[1]) {
        const pending = JSON.parse(taken[1]);
        const outcome = await completeRoll(room, token, seq, Number(taken[2]), { id: String(pending.from) }, pending.data);
        log(`room ${room}: the roll of seq ${seq} lost its relay or its answer; taken over and ${outcome}`);
        // Not asked again at once while the backend does not answer.
        if (outcome !== "delivered") await sleep(250);
        return;
      }
    }
    const drawn = await askApplied(room).then((applied) => (applied === null ? "" : applied >= seq ? "1" : "0"));
    if (drawn === "") await sleep(250);
    await store.rollSettle(room, "", seq, drawn);
    if (drawn === "1") log(`room ${room}: the roll of seq ${seq} was drawn but its answer was lost; the clients never saw it`);
  }

  // What the backend has applied of the room, or null when it does not say.
  async function askApplied(room) {
    if (!internal) return 0;
    try {
      const reply = await internal.postFrames(room, [], report.postTimeoutMs ?? 10_000);
      if (reply.ok && Number.isInteger(reply.data?.applied)) {
        reports.get(room)?.confirmed(await store.acked(room, reply.data.applied));
        return reply.data.applied;
      }
    } catch {
      // no answer: unknown
    }
    return null;
  }

  // known: what the store answered with the frame, when it did (a cluster's acknowledgement so far and
  // frames' texts), so that the report need not read them back.
  function notify(room, seq, known) {
    if (!internal || !(seq > 0)) return;
    if (localRooms.has(room) && !beaten.has(room)) beaten.set(room, 0);
    const r = reportOf(room);
    if (known?.known) r.learn(known.acked, known.known);
    r.notify(seq);
  }

  function reportOf(room) {
    let r = reports.get(room);
    if (r) {
      if (!r.watched) forgetWhenDrained(room, r);
      return r;
    }
    const posted = () => beaten.has(room) && beaten.set(room, now());
    // The holder's next number, as the backend's last frames answer dealt it, kept with the room, so
    // that whichever relay the holder taps on shows it.
    const dealt = (deal) => Promise.resolve(store.setDeal(room, deal)).catch(() => {});
    const due = (applied, next) => dueOf(room, applied, next);
    reports.set(room, (r = new RoomReport(room, { store, api: internal, log, now, slots: postSlots, batcher, posted, metrics, dealt, due, ...report })));
    forgetWhenDrained(room, r);
    return r;
  }

  // One watcher per report, not one per frame. A room that has members here keeps its report between
  // frames (what the backend acknowledged, the frames known): its next frame comes soon. It goes
  // when the room has none here any more (track()).
  function forgetWhenDrained(room, r) {
    r.watched = true;
    r.drained().then(() => {
      if (reports.get(room) !== r) return;
      if (!r.idle) return forgetWhenDrained(room, r);
      r.watched = false;
      if (r.abandoned || !localRooms.has(room)) reports.delete(room);
    });
  }

  // Every event of one socket in arrival order, each waiting for the store.
  function queued(socket, task) {
    socket.relayQueue ??= new OrderedQueue({ onError: (err) => log(`socket ${socket.id}: ${err && err.message}`) });
    if (socket.relayQueue.push(task)) return;
    metrics?.drop("queue");
    quiet(`queue ${socket.id}`, `player ${socket.data.player.id}: too much waiting for the room store; a message was dropped`);
  }

  // A seat held for a dropped connection is its player's again: the grace ends quietly.
  function tookBack(previousSid, room) {
    const grace = graces.get(previousSid);
    if (!grace) return;
    clearTimeout(grace.timer);
    graces.delete(previousSid);
    log(`player ${grace.socket.data.player.id} took its seat in room ${room} back after ${Math.round((now() - grace.since) / 100) / 10} s`);
  }

  // The seat goes to the token's player whatever id the payload names, under the name and balance
  // the backend gave for that token.
  function join(socket, payload) {
    const player = socket.data.player;
    if (!isObject(payload) || !isText(payload.lobbyId, MAX_LOBBY_ID_LENGTH)) return drop("join", player, "no lobbyId");
    const maxp = Number(payload.maxp);
    if (maxp !== 2 && maxp !== 4) return drop("join", player, "maxp is not 2 or 4");
    const lobbyId = payload.lobbyId;
    const user = { userId: player.id, name: seatName(player, payload), balance: player.balance ?? "0", lobbyId, maxp };
    Object.assign(user, pickPlain(payload, ["avtar", "waitTime"]));
    // The player's share of a paid match's numbers, passed to the backend at the start (and public:
    // the numbers stay unknown to everyone while the server's own seed is secret).
    if (typeof payload.clientSeed === "string" && CLIENT_SEED.test(payload.clientSeed)) user.clientSeed = payload.clientSeed;

    queued(socket, async () => {
      // A private table's rooms are seated apart from its public ones, by code, and only with the
      // backend's word that this player hosts the table or entered its code.
      let table = lobbyId;
      if (payload.code !== undefined) {
        const word = await friendsWord(payload.code, player);
        if (typeof word === "string") return drop("join", player, word);
        if (word.lobbyId !== lobbyId || word.maxp !== maxp) return drop("join", player, "not the table of its code");
        table = `${lobbyId}~${word.code}`;
        user.friendsCode = word.code;
        if (word.host === true) user.friendsHost = true;
      }
      // One room per socket: a join for another table leaves the old room first, or the others
      // there would wait for a player who has moved on. So does a join for the same table from a
      // room whose match is over (Play again from the result): it was once seated back into the
      // paid-out room, with a bot whose rolls the backend refused.
      const current = socket.data.room;
      if (current && (tableOf(socket, current) !== table || (await store.field(current, "over")) === "1")) await leaveNow(socket, "leave");
      // A seat held for this player at another table is given up now: it has moved on.
      for (const [sid, grace] of graces) {
        if (grace.socket.data.player.id === player.id && tableOf(grace.socket, grace.room) !== table) endGrace(sid, "it joined another table");
      }
      // A private table's room is opened by its host alone: a friend is seated only in it, never in a
      // room of its own (one that came first, or after the host's room filled up).
      const name = table !== lobbyId && user.friendsHost !== true ? "" : `${lobbyId}#${crypto.randomBytes(6).toString("hex")}`;
      const reply = await held(null, () => store.seat(table, maxp, user.userId, JSON.stringify(user), socket.id, name, now()));
      if (reply[0] === "none") return drop("join", player, "its private table's host has no open room there");
      if (reply[0] !== "ok") return drop("join", player, `the room is busy (${reply[0]})`);
      const [, room, previousSid] = reply;
      if (previousSid) {
        io.in(previousSid).socketsLeave(room);
        tookBack(previousSid, room);
      }
      setRoom(socket, room);
      socket.data.table = table;
      if (previousSid) await replayed(socket, room);
      else socket.join(room);
      const announced = await held(room, () => store.announce(room, now()));
      if (announced[0] === "ok") notify(room, Number(announced[1]));
    });
  }

  // The table a socket's room was seated at: its lobby, or its lobby and code for a private one.
  function tableOf(socket, room) {
    return socket.data.table ?? room.slice(0, room.lastIndexOf("#"));
  }

  // The backend's answer for a seat by code: { code, lobbyId, maxp, host }, or why not (a text).
  async function friendsWord(code, player) {
    if (!isText(code, 16)) return "no usable code";
    if (!internal?.seatByCode) return "private tables need the backend";
    try {
      const answer = await internal.seatByCode(code, player.id, startTimeoutMs);
      if (!answer.ok) return `the backend refused the code: ${answer.error}`;
      const word = answer.data;
      if (!isObject(word) || typeof word.code !== "string" || typeof word.lobbyId !== "string" || (word.maxp !== 2 && word.maxp !== 4)) return "the backend's answer is not a seat";
      return word;
    } catch (err) {
      return `no answer from the backend for the code (${err.message})`;
    }
  }

  // In a private room only its host seats bots and starts the match.
  async function hostOnly(socket, room) {
    const me = (await store.members(room)).find((m) => m.socketId === socket.id);
    return me?.user?.friendsCode === undefined || me.user.friendsHost === true;
  }

  async function replayed(socket, room) {
    const after = socket.relayOffset;
    socket.relayOffset = undefined;
    await replay(socket, room, after);
  }

  // Bots are seated by the room's admin (its first human member), who plays them; the other
  // clients of the room announce the same bots and are refused. A started room still takes them:
  // the lobby seats bots at the start.
  function joinBot(socket, payload) {
    const player = socket.data.player;
    if (!isObject(payload) || !isText(payload.userId, MAX_LOBBY_ID_LENGTH) || !payload.userId.includes("Ludo")) return drop("joinbot", player, "not a bot id");
    const bot = pickPlain(payload, BOT_FIELDS);
    if (typeof bot.name === "string") bot.name = bot.name.slice(0, MAX_NAME_LENGTH);
    queued(socket, async () => {
      const room = socket.data.room;
      if (!room) return drop("joinbot", player, "not in a room");
      if (!(await hostOnly(socket, room))) return drop("joinbot", player, `not the host of private room ${room}`);
      const reply = await held(room, () => store.joinBot(room, socket.id, bot.userId, JSON.stringify(bot), now()));
      const why = { gone: "not in a room", notadmin: `not the admin of room ${room}`, full: `room ${room} is full`, busy: "the room is busy" }[reply[0]];
      if (why) return drop("joinbot", player, why);
      if (reply[0] === "ok") notify(room, Number(reply[1]));
    });
  }

  // Closes the room at once (no newcomer is seated from here on), then tells the backend who sits
  // where before anyone hears that the game started.
  function gameStart(socket, payload) {
    const player = socket.data.player;
    if (!isObject(payload) || typeof payload.room !== "string") return drop("gameStart", player, "no room");
    const room = payload.room;
    queued(socket, async () => {
      if (socket.data.room !== room) return drop("gameStart", player, `not a member of ${room.slice(0, 200)}`);
      if ((await store.field(room, "started")) !== "1" && !(await hostOnly(socket, room))) return drop("gameStart", player, `not the host of private room ${room}`);
      const token = crypto.randomUUID();
      const reply = await store.start(room, socket.id, token, startGiveUpMs + startTimeoutMs + HOLD_MARGIN_MS);
      if (reply[0] === "again") return;
      if (reply[0] !== "ok") return drop("gameStart", player, `not a member of ${room.slice(0, 200)}`);
      const maxp = Number(reply[1]);
      const lobbyId = room.slice(0, room.lastIndexOf("#"));
      // The backend wants a name for every seat; a seat without one goes by its id.
      let code;
      const seats = reply.slice(2).map((s, i) => {
        const m = JSON.parse(s);
        const u = JSON.parse(m.user);
        if (typeof u.friendsCode === "string") code = u.friendsCode;
        const seat = { seat: i + 1, userId: m.id, name: String(u.name || m.id), bot: m.bot === true };
        if (typeof u.clientSeed === "string") seat.clientSeed = u.clientSeed;
        return seat;
      });
      const startedAt = new Date(now()).toISOString();
      let reported = false;
      let refereed = false;
      let serverBots = false;
      let boost;
      let dice;
      let serverClock = false;
      if (internal) {
        try {
          // A private room names its code: the backend records its match only for the code's players.
          const answer = await startWithRetry(code === undefined ? { room, lobbyId, maxp, startedAt, seats } : { room, lobbyId, maxp, startedAt, seats, code });
          if (answer.ok) {
            reported = true;
            refereed = isObject(answer.data) && answer.data.refereed === true;
            // The server plays the room's bots: no client does (every board shows them as other players).
            serverBots = refereed && answer.data.serverBots === true;
            if (isObject(answer.data) && isObject(answer.data.boost)) boost = answer.data.boost;
            // The server keeps the room's clock: every board takes its time-outs and Timer end, and no one else's.
            serverClock = refereed && isObject(answer.data) && answer.data.serverClock === true;
            // The commitment to the server's seed, with the seeds and lists it covers: every board
            // hears it before anything is rolled, and checks its numbers against it at the end.
            if (isObject(answer.data) && isObject(answer.data.dice)) dice = answer.data.dice;
          } else {
            log(`room ${room}: the backend refused its start (${answer.error}); not refereed`);
          }
        } catch (err) {
          log(`room ${room}: start not recorded (${err.message}); not refereed`);
        }
      }
      log(`room ${room} started: ${seats.length} seats, ${refereed ? "refereed" : "not refereed"}`);
      const data = { room, lobbyId, refereed };
      if (serverBots) data.serverBots = true;
      if (boost) data.boost = boost;
      if (serverClock) data.serverClock = true;
      if (dice) data.dice = dice;
      await store.started(room, token, reported, refereed, { ev: "gameStart", data });
      // Its beat starts with the match, before its first frame.
      if (refereed && localRooms.has(room) && !beaten.has(room)) beaten.set(room, 0);
    });
  }

  // The backend records a room once and answers a repeated start with the same outcome, so a start
  // it did not answer (late, a reset, a 5xx) is asked again until it does: a room played with the
  // clients' dice while the backend had recorded it refereed took both fees into a match nobody
  // refereed. The members hear the start only with the answer; only a backend silent for the whole
  // give-up leaves the room unrecorded (and then no fee can be taken into it either).
  async function startWithRetry(body) {
    const deadline = now() + startGiveUpMs;
    for (let pause = 100; ; pause = Math.min(pause * 2, 2000)) {
      try {
        return await internal.startRoom(body, startTimeoutMs);
      } catch (err) {
        if (deadline - now() < pause) throw err;
        await sleep(pause);
      }
    }
  }

  // A connection that is not in the room it writes to may still hold a seat there: the player's
  // connection to a relay that died, whose client sends what it queued before its "join" goes out
  // again.
  async function memberOf(socket, room) {
    if (socket.data.room === room) return true;
    if (socket.data.room) return false;
    const reply = await store.reclaim(room, socket.data.player.id, socket.id);
    if (reply[0] !== "ok") return false;
    if (reply[1] && reply[1] !== socket.id) {
      io.in(reply[1]).socketsLeave(room);
      tookBack(reply[1], room);
    }
    setRoom(socket, room);
    await replayed(socket, room);
    log(`player ${socket.data.player.id} took its seat in room ${room} back by writing to it`);
    return true;
  }

  // A member's message in a bot's name (a bot's id has "Ludo" in it), or a bot's hand-over.
  function speaksForBot(ev, data) {
    return ev === "LudoDiceChangeDataBot" || (isObject(data) && typeof data.PlayerID === "string" && data.PlayerID.includes("Ludo"));
  }

  function sendToRoom(socket, payload) {
    const player = socket.data.player;
    if (!isObject(payload) || typeof payload.room !== "string") return drop("sendToRoom", player, "no room");
    const room = payload.room;
    const ev = payload.ev;
    if (!isText(ev, MAX_EVENT_NAME_LENGTH)) return drop("sendToRoom", player, "no ev");
    if (RELAY_EVENTS.has(ev)) return drop("sendToRoom", player, `"${ev}" is the relay's own event`);
    const data = payload.data;
    // Each roll request of a refereed room holds it for a backend round trip.
    const isRoll = ev === "LudoDiceData" && internal !== null;
    if (isRoll && !rollAllowed(player)) return drop("LudoDiceData", player, rollLimitText, "rolls");
    // Only the relay marks a frame as the server's.
    if (isObject(data) && SERVER_MARK in data) delete data[SERVER_MARK];
    queued(socket, async () => {
      if (!(await memberOf(socket, room))) return drop("sendToRoom", player, `not a member of ${room.slice(0, 200)}`);
      // A paid room's bots are the server's: their frames come from it, in their own names, and no member
      // speaks for one there (a player alone with bots could otherwise hold them still or let them time out).
      if (speaksForBot(ev, data) && (await store.field(room, "refereed")) === "1") return drop(ev, player, "a paid room's bots are played by the server");
      if (CLOCK_EVENTS.has(ev) && (await store.field(room, "refereed")) === "1") return drop(ev, player, `the server keeps the clock of room ${room.slice(0, 200)}`);
      // Serialised once: the text the seat check reads is the text the frame log keeps.
      let dataJson = JSON.stringify(data === undefined ? null : data);
      if (hasSeatFields(data, dataJson)) {
        const members = await store.members(room);
        const sender = members.find((m) => m.socketId === socket.id);
        if (sender) {
          stampSeatFields(data, members, sender.user);
          dataJson = JSON.stringify(data);
        }
      }
      if (isRoll) {
        const outcome = await roll(socket, room, data);
        if (outcome !== "unrefereed") return;
      }
      // The referee reads objects; anything else would stop its stream.
      if (!isObject(data) && (await store.field(room, "reported")) === "1") return drop("sendToRoom", player, `"${ev}" data is not an object`);
      const reply = await append(room, { sid: socket.id, token: "", from: player.id, ev, data, dataJson, withFrom: true, deliver: true });
      if (reply[0] === "notmember" || reply[0] === "gone") return drop("sendToRoom", player, `not a member of ${room.slice(0, 200)}`);
      if (reply[0] !== "ok") return drop("sendToRoom", player, "the room is busy");
      metrics?.messages.inc();
    });
  }

  // after: only as the frame right after seq `after` (else ["moved"]).
  function append(room, message) {
    message.dataJson ??= JSON.stringify(message.data === undefined ? null : message.data);
    return held(room, () => store.append(room, { ...message, at: now(), have: internal ? (reports.get(room)?.knownUpTo ?? 0) : undefined })).then((reply) => {
      if (reply[0] === "ok") notify(room, Number(reply[1]), reply);
      return reply;
    });
  }

  // A refereed room's roll: the room is held while the backend draws, with every frame the
  // backend has not acknowledged sent along.
  async function roll(socket, room, data) {
    const player = socket.data.player;
    // The backend dealt the holder's next number ahead: shown at once, as the frame right after the
    // one it was dealt for, with no round trip and the room not held. Anything in between (another
    // frame, a hold) and the roll is asked for as before.
    const deal = await store.deal(room);
    if (deal && deal.Roller === player.id && isObject(data) && data.PlayerID === player.id && dealFits(deal, data) && !(Number.isFinite(deal.until) && now() >= deal.until)) {
      const dealt = withNumber(data, deal.DiceNo, deal.Roller, deal.Kind, deal.SixReplaced === true);
      dealt.DiceDealt = true;
      const done = await append(room, { sid: socket.id, token: "", from: player.id, ev: "LudoDiceData", data: dealt, withFrom: true, deliver: true, after: deal.seq });
      if (done[0] === "ok") return "delivered";
    }
    const token = crypto.randomUUID();
    // The request is kept with the room, so that it can be finished if its answer is lost (on a
    // cluster, by another relay if this one dies).
    const pending = JSON.stringify({ from: player.id, data });
    const begin = () => held(room, () => store.rollBegin(room, socket.id, token, rollTimeoutMs + HOLD_MARGIN_MS, pending));
    let begun = await begin();
    if (begun[0] === "unsure") {
      // The answer to the room's previous roll was lost and the backend has not said since whether
      // it drew it: this roll's seq depends on that.
      const applied = await askApplied(room);
      if (applied !== null) reportOf(room).learned(applied);
      begun = await begin();
      if (begun[0] === "unsure") {
        drop("LudoDiceData", player, "the backend has not said what became of an earlier roll");
        return "dropped";
      }
    }
    if (begun[0] === "unrefereed") return "unrefereed";
    if (begun[0] !== "ok") {
      drop("LudoDiceData", player, begun[0] === "busy" ? "the room is busy" : `not a member of ${room.slice(0, 200)}`);
      return "dropped";
    }
    return completeRoll(room, token, Number(begun[1]), Number(begun[2]), player, data);
  }

  // The backend's draw for the roll of seq, under the hold of token, and its delivery.
  async function completeRoll(room, token, seq, acked, player, data) {
    const frames = (await store.logFrom(room, acked + 1, report.rollFrames ?? 1000)).map((t) => JSON.parse(t));
    let reply;
    try {
      reply = await internal.roll(room, frames, { seq, at: now(), from: player.id, ev: "LudoDiceData", data }, rollTimeoutMs);
    } catch (err) {
      // The backend may or may not have drawn it. A store that can number past it lets the room
      // play on and its report asks; otherwise the room waits for the answer here.
      const applied = store.renumbers ? null : await askApplied(room);
      const drawn = applied === null ? "" : applied >= seq ? "1" : "0";
      await store.rollSettle(room, token, seq, drawn);
      if (drawn === "1") log(`room ${room}: the roll of seq ${seq} was drawn but its answer was lost; the clients never saw it`);
      if (store.renumbers) reportOf(room).schedule(0);
      drop("LudoDiceData", player, `no draw: ${err.message} (room ${room})`);
      return "dropped";
    }
    const diceNo = reply.ok ? reply.data?.DiceNo : undefined;
    if (!reply.ok || !Number.isInteger(diceNo) || diceNo < 1 || diceNo > 6) {
      const applied = reply.ok ? reply.data?.applied : undefined;
      await store.rollSettle(room, token, seq, reply.ok ? (Number.isInteger(applied) && applied >= seq ? "1" : "0") : "0");
      drop("LudoDiceData", player, reply.ok ? "the backend's roll reply has no usable DiceNo" : `refused by the backend: ${reply.error} (room ${room})`);
      return "dropped";
    }
    if (Number.isInteger(reply.data.applied)) reports.get(room)?.confirmed(await store.acked(room, reply.data.applied));
    dueOf(room, reply.data.applied, isDue(reply.data.due) ? reply.data.due : null);
    const rolled = withNumber(data, diceNo, reply.data.DiceRoller, reply.data.DiceKind, reply.data.SixReplaced === true);
    const done = await append(room, { sid: "", token, from: player.id, ev: "LudoDiceData", data: rolled, withFrom: true, deliver: true, release: true });
    if (done[0] !== "ok") log(`room ${room}: the roll of seq ${seq} was drawn but the room moved on (${done[0]}); the clients never saw it`);
    else metrics?.messages.inc();
    return "delivered";
  }

  // The seat of this socket, given up now ("leave", a deliberate disconnect, a grace run out).
  // onlyHere: only if the seat is still served by this relay. Resolves to the store's answer.
  async function leaveNow(socket, ev, onlyHere = false) {
    const room = socket.data.room;
    if (!room) return ["none"];
    setRoom(socket, null);
    socket.leave(room);
    const reply = await held(room, () => store.leave(room, socket.id, onlyHere ? store.node : "", ev, now(), internal !== null));
    if (reply[0] === "left" || reply[0] === "removed") notify(room, Number(reply[1]));
    return reply;
  }

  function leave(socket) {
    queued(socket, () => leaveNow(socket, "leave"));
  }

  // socket.io's recovery (on a cluster) brings the same id back as a new socket object.
  function back(socket) {
    const s = io.of("/").sockets.get(socket.id);
    return s !== undefined && s !== socket && s.connected;
  }

  // A dropped player of a started match keeps its seat for the grace: when it comes back (a
  // recovered connection, or a new one whose "join" takes the seat over) the others hear nothing
  // of the drop. A "leave", or a disconnect either side asked for (the client closing its socket,
  // the relay cutting a flooder), is meant and is announced at once; so is a drop in a room that
  // has not started, which seats a returning player anew. Closing is not the players' doing: the
  // backend hears nothing of it (on a cluster the seats wait for the relay the players move to).
  function disconnected(socket, reason, line) {
    const room = socket.data.room;
    if (closing || !room) return log(line);
    const deliberate = (reason === "client namespace disconnect" || reason === "server namespace disconnect") && !socket.data.revoked;
    if (deliberate || graceMs <= 0) {
      log(line);
      return queued(socket, () => leaveNow(socket, "disconnect"));
    }
    queued(socket, async () => {
      if (back(socket)) return log(line);
      if ((await store.field(room, "started")) !== "1") {
        log(line);
        return leaveNow(socket, "disconnect", true);
      }
      if (back(socket) || closing || socket.data.room !== room) return log(line);
      const timer = setTimeout(() => endGrace(socket.id, `it did not come back within ${graceMs / 1000} s`), graceMs);
      timer.unref?.();
      graces.set(socket.id, { socket, room, timer, since: now() });
      log(`${line}; seat in room ${room} held for ${graceMs / 1000} s`);
    });
  }

  // The grace ran out (or the player went to another table): the drop is announced now, with the
  // seq of now, as an immediate one would have been.
  function endGrace(sid, why) {
    const grace = graces.get(sid);
    if (!grace) return;
    clearTimeout(grace.timer);
    graces.delete(sid);
    const { socket, room } = grace;
    if (back(socket)) return;
    queued(socket, async () => {
      const reply = await leaveNow(socket, "disconnect", true);
      if (reply[0] === "left" || reply[0] === "removed") log(`player ${socket.data.player.id} gives up its seat in room ${room}: ${why}`);
    });
  }

  // A recovered connection (a cluster's) keeps its id, rooms and data.
  function connected(socket, offset) {
    if (!socket.recovered && offset !== undefined) socket.relayOffset = offset;
    const grace = graces.get(socket.id);
    if (grace) {
      clearTimeout(grace.timer);
      graces.delete(socket.id);
    }
    if (socket.recovered && socket.data.room) {
      const room = socket.data.room;
      if (!grace) track(room, +1);
      queued(socket, async () => {
        // Its seat was given up meanwhile (a room that had not started): it is in no room, and its
        // client's join seats it again.
        if (Number(await store.rebind(room, socket.id)) === 0) {
          socket.leave(room);
          setRoom(socket, null);
        }
      });
    }
  }

  return {
    join,
    joinBot,
    gameStart,
    sendToRoom,
    leave,
    disconnected,
    connected,
    reports,
    // The rooms this relay has members of, open (not started) and started.
    async roomStates() {
      const states = await Promise.all([...localRooms.keys()].map((room) => Promise.resolve(store.field(room, "started")).catch(() => null)));
      return { open: states.filter((s) => s === "0").length, started: states.filter((s) => s === "1").length };
    },
    get size() {
      return localRooms.size;
    },
    // Stops the beat and gives this relay's frames still on their way a moment (on a cluster
    // another relay sends them otherwise, with its next frame of the room). Held seats go with
    // the process, unreported like every disconnect of its closing.
    async close(flushMs) {
      closing = true;
      if (beat) clearInterval(beat);
      for (const room of [...clocks.keys()]) clearClock(room);
      for (const g of graces.values()) clearTimeout(g.timer);
      graces.clear();
      await Promise.all([...reports.values()].map((r) => r.drained(flushMs)));
    },
  };
}

// The backend's first name for the token; a player without one keeps the name its client shows
// (the client's own default).
function seatName(player, payload) {
  if (typeof player.name === "string" && player.name.length > 0) return player.name.slice(0, MAX_NAME_LENGTH);
  return typeof payload.name === "string" ? payload.name.replaceAll('"', "").slice(0, MAX_NAME_LENGTH) : "";
}

// Only short plain values travel on: whatever else a client puts in its user object would be held
// for the room's lifetime and sent to everyone on every join (a picture address is the longest
// honest value).
const MAX_FIELD_LENGTH = 500;
// A roll as every member sees it: the client's message with the server's number, whose number it is
// and which of its streams it came from (so that every board can check it later); the client's own
// claims to any of these are dropped.
function withNumber(data, diceNo, roller, kind, sixReplaced) {
  const rolled = { ...data, DiceNo: diceNo };
  delete rolled.DiceRoller;
  delete rolled.DiceKind;
  delete rolled.SixReplaced;
  delete rolled.DiceDealt;
  if (typeof roller === "string" && roller !== "") rolled.DiceRoller = roller;
  if (typeof kind === "string" && kind !== "") rolled.DiceKind = kind;
  if (sixReplaced) rolled.SixReplaced = true;
  return rolled;
}

// A dealt number is shown only for a roll naming the holder's seat as the referee numbers it (and, at
// four seats, after as many departures): any other roll is asked for, so the referee judges it before
// any board sees it.
function dealFits(deal, data) {
  if (!Number.isInteger(deal.PlayerNo) || data.PlayerNo !== deal.PlayerNo) return false;
  if (Number.isInteger(deal.SeatEpoch) && (data.SeatEpoch ?? 0) !== deal.SeatEpoch) return false;
  return true;
}

// A client's seed: what the backend takes into the derivation, nothing that could carry its separators.
const CLIENT_SEED = /^[A-Za-z0-9_-]{1,64}$/;
function pickPlain(source, keys) {
  const out = {};
  for (const key of keys) {
    const v = source[key];
    if (typeof v === "string") out[key] = v.slice(0, MAX_FIELD_LENGTH);
    else if (typeof v === "number" || typeof v === "boolean") out[key] = v;
  }
  return out;
}

const SEAT_FIELD_KEYS = Object.keys(SEAT_FIELDS).map((f) => `"${f}"`);

// text: data as JSON.
function hasSeatFields(data, text) {
  if (data === null || typeof data !== "object") return false;
  return SEAT_FIELD_KEYS.some((f) => text.includes(f));
}

module.exports = { createHandlers, RELAY_EVENTS };
