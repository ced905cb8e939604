"use strict";

// What one room delivered, on its way to the backend's referee. The room store numbers every frame
// and keeps it in the room's log (in this process, or in Redis for a cluster) until the backend says
// it has applied it; a report posts the log from the first frame the backend has not acknowledged.
// Posting never holds up delivery; a backend that is away gets the frames later, in order. On a
// cluster whichever relay numbered a frame reports the room, and frames another relay numbered but
// could not send (it died) go along with the next ones; the backend skips the seqs it has.

// Answers that say "not now" rather than "no": asking again may get the frames through.
const RETRY_STATUSES = new Set([401, 403, 408, 429]);

const DEFAULTS = {
  batchSize: 200, // frames per post
  rollFrames: 1000, // unacknowledged frames sent along with a roll at most
  postTimeoutMs: 10_000,
  firstRetryMs: 250,
  maxRetryMs: 15_000,
  // A room's log in this process is bounded: past it the room is given up (see giveUp()).
  maxPendingFrames: 5_000,
  maxPendingBytes: 4 * 1024 * 1024,
  stillDownLogMs: 60_000,
  giveUpAfterMs: 60 * 60_000, // a backend away this long has settled the room by its abort rule
};

class RoomReport {
  // store: the room store (logRead, acked, pending, forget); api: the backend's internal API;
  // slots: the relay's turns for frame posts, all rooms together; posted(): told after each
  // acknowledged post.
  constructor(room, { store, api, log, now = Date.now, slots = null, batcher = null, posted = () => {}, metrics = null, ...options }) {
    this.room = room;
    this.store = store;
    this.api = api;
    this.log = log;
    this.now = now;
    this.slots = slots;
    this.posted = posted;
    this.metrics = metrics;
    this.batcher = batcher;
    this.options = { ...DEFAULTS, ...options };
    this.target = 0; // the highest seq known to be numbered
    this.acked = 0; // the highest seq the backend has acknowledged
    this.posting = false;
    this.timer = null;
    this.retryMs = 0;
    this.failingSince = 0;
    this.lastDownLog = 0;
    this.abandoned = false;
    this.waiters = [];
    // Frames' texts by seq, as a cluster's store answers them when it numbers a frame (see learn()):
    // a post they cover needs no read of the room's log.
    this.known = new Map();
  }

  // The highest seq up to which every frame the backend lacks is known here.
  get knownUpTo() {
    let s = this.acked;
    while (this.known.has(s + 1)) s++;
    return s;
  }

  // The room store's answer to a numbered frame: the backend's acknowledgement so far and the texts of
  // frames up to it (this relay's own and those others numbered before it).
  learn(acked, texts) {
    if (acked > this.acked) this.acked = acked;
    this.forgetKnown();
    for (const t of texts) {
      const seq = seqOf(t);
      // More than a post's worth waiting (a backend away) is read from the log when it is back.
      if (seq > this.acked && this.known.size < this.options.batchSize) this.known.set(seq, t);
    }
  }

  forgetKnown() {
    for (const seq of this.known.keys()) if (seq <= this.acked) this.known.delete(seq);
  }

  // The next post's texts from what is known, or null when something is missing.
  fromKnown() {
    const texts = [];
    const last = Math.min(this.target, this.acked + this.options.batchSize);
    for (let s = this.acked + 1; s <= last; s++) {
      const t = this.known.get(s);
      if (t === undefined) return null;
      texts.push(t);
    }
    return texts;
  }

  get idle() {
    return this.abandoned || (this.acked >= this.target && !this.store.unsure(this.room));
  }

  // Frame seq has been numbered: post it (and everything before it the backend lacks).
  notify(seq) {
    if (this.abandoned) return;
    if (seq > this.target) this.target = seq;
    const pending = this.store.pending(this.room);
    if (pending && (pending.frames > this.options.maxPendingFrames || pending.bytes > this.options.maxPendingBytes)) {
      return this.giveUp(`${pending.frames} frames (${pending.bytes} bytes) not acknowledged`);
    }
    this.schedule(0);
  }

  // The backend has applied up to `applied`, which settles a roll whose fate was unknown: when it
  // was drawn, the frames numbered since have moved one past it.
  learned(applied) {
    const unsure = this.store.unsure(this.room);
    if (!unsure) return;
    if (this.store.resolve(this.room, applied)) {
      this.log(`room ${this.room}: the roll of seq ${unsure} was drawn but its answer was lost; the clients never saw it`);
      if (this.target >= unsure) this.target++;
    }
  }

  // Learned elsewhere (a roll's answer) that the backend has applied up to seq.
  confirmed(applied) {
    if (applied > this.acked) {
      this.metrics?.framesReported.inc(applied - this.acked);
      this.acked = applied;
      this.forgetKnown();
    }
    if (this.idle) this.wake();
  }

  // Resolves true once every frame is acknowledged (or the room was given up), or false after
  // timeoutMs if one is given.
  drained(timeoutMs) {
    if (this.idle) return Promise.resolve(true);
    return new Promise((resolve) => {
      const done = () => {
        if (timer) clearTimeout(timer);
        resolve(true);
      };
      const timer =
        timeoutMs === undefined
          ? null
          : setTimeout(() => {
              this.waiters = this.waiters.filter((w) => w !== done);
              resolve(false);
            }, timeoutMs);
      this.waiters.push(done);
    });
  }

  schedule(delayMs) {
    if (this.timer || this.posting || this.abandoned) return;
    if (this.batcher) {
      // The relay's batcher gathers every due room's frames into one post per backend.
      if (delayMs <= 0) return this.batcher.due(this);
      this.timer = setTimeout(() => {
        this.timer = null;
        this.batcher.due(this);
      }, delayMs);
    } else {
      // setImmediate gathers the frames of one burst into one post.
      this.timer = delayMs > 0 ? setTimeout(() => this.flush(), delayMs) : setImmediate(() => this.flush());
    }
    if (delayMs > 0) this.timer.unref?.();
  }

  // What goes in the room's next post, read from its log now (so it takes what was numbered
  // meanwhile): { texts (frames as JSON), sentUpTo, probing }, or null when there is nothing to send.
  // The report is posting until settle(). While a roll's fate is unknown (its answer was lost), the
  // frames after it have provisional seqs: an empty post asks what was applied first.
  async prepare() {
    if (this.posting || this.abandoned) return null;
    this.posting = true;
    try {
      let texts = this.known.size > 0 && !this.store.unsure(this.room) ? this.fromKnown() : null;
      if (texts === null) {
        const [acked, ...read] = await this.store.logRead(this.room, this.acked, this.target, this.options.batchSize);
        if (Number(acked) > this.acked) this.acked = Number(acked);
        texts = read;
      }
      const probing = this.store.unsure(this.room);
      if (probing) return { texts: [], sentUpTo: 0, probing };
      if (this.abandoned || this.acked >= this.target) {
        this.posting = false;
        this.wake();
        return null;
      }
      return { texts, sentUpTo: texts.length > 0 ? seqOf(texts[texts.length - 1]) : 0, probing: 0 };
    } catch (err) {
      this.posting = false;
      this.failed(`the room store: ${err.message}`);
      return null;
    }
  }

  // A room reporting on its own (no batcher, or a backend without the call of several rooms).
  async flush() {
    this.timer = null;
    if (this.posting || this.abandoned) return;
    // The posts of all rooms take turns, so that a thousand rooms do not each hold a connection,
    // time out waiting for one, and back off.
    if (this.slots) await this.slots.take();
    let reply;
    let next = null;
    try {
      next = await this.prepare();
      if (next === null) return;
      this.metrics?.batch.observe(next.texts.length);
      reply = await this.api.postFrames(this.room, next.texts.map((t) => JSON.parse(t)), this.options.postTimeoutMs);
    } catch (err) {
      reply = { ok: false, retry: true, error: err.message };
    } finally {
      this.slots?.give();
    }
    await this.settle(next, reply);
  }

  // The backend's answer to the post of `sent` (what prepare() gave).
  async settle(sent, reply) {
    this.posting = false;
    if (this.abandoned) return;
    const applied = reply.ok ? reply.data?.applied : undefined;
    if (!reply.ok || !Number.isInteger(applied)) {
      // A refusal the backend decided (it does not know the room, cannot read what it was sent)
      // will not change by asking again; a credential it does not accept yet, or a request it is
      // too busy for, may.
      if (!reply.ok && !reply.retry && !RETRY_STATUSES.has(reply.status)) return this.giveUp(`the backend refused its frames: ${reply.error}`);
      return this.failed(reply.ok ? "the reply has no applied seq" : reply.error);
    }
    // The turn holder's next number, dealt ahead for the seq it names: its roll is then shown at once.
    this.options.dealt?.(isDeal(reply.data?.deal) ? reply.data.deal : null);
    // When the server's own next frame is due (a time-out, the Timer's end): asked for then.
    this.options.due?.(applied, isDue(reply.data?.due) ? reply.data.due : null);
    if (reply.data?.over === true && !this.over) {
      this.over = true;
      Promise.resolve().then(() => this.store.markOver(this.room)).catch(() => {});
    }
    if (sent.probing) this.learned(applied);
    try {
      const before = this.acked;
      this.acked = Math.max(this.acked, Number(await this.store.acked(this.room, applied)));
      if (this.acked > before) {
        this.metrics?.framesReported.inc(this.acked - before);
        this.forgetKnown();
      }
    } catch (err) {
      return this.failed(`the room store: ${err.message}`);
    }
    if (this.failingSince !== 0) this.log(`room ${this.room}: backend reachable again after ${Math.round((this.now() - this.failingSince) / 1000)} s`);
    this.failingSince = 0;
    this.retryMs = 0;
    this.posted();
    // The backend stopped short of what it was sent (a frame it could not apply before, or a
    // gap): send again from there, but not in a tight loop.
    if (this.acked < this.target && sent.sentUpTo > 0 && applied < sent.sentUpTo) return this.failed(`applied only up to seq ${applied}`);
    if (this.idle) return this.wake();
    this.schedule(0);
  }

  failed(why) {
    this.metrics?.postsFailed.inc();
    const now = this.now();
    if (this.failingSince === 0) {
      this.failingSince = now;
      this.lastDownLog = now;
      this.log(`room ${this.room}: frames not acknowledged (${why}); retrying`);
    } else if (now - this.failingSince >= this.options.giveUpAfterMs) {
      return this.giveUp(`no acknowledgement for ${Math.round((now - this.failingSince) / 60_000)} min (${why})`);
    } else if (now - this.lastDownLog >= this.options.stillDownLogMs) {
      this.lastDownLog = now;
      this.log(`room ${this.room}: backend still not acknowledging after ${Math.round((now - this.failingSince) / 1000)} s (${why})`);
    }
    this.retryMs = Math.min(this.options.maxRetryMs, this.retryMs === 0 ? this.options.firstRetryMs : this.retryMs * 2);
    this.schedule(this.retryMs);
  }

  // A room whose frames cannot be delivered is given up, and the backend, hearing nothing more of
  // it, settles it by its abort rule. The store lets go of its log (in this process: memory is bounded).
  giveUp(why) {
    if (this.abandoned) return;
    this.abandoned = true;
    this.metrics?.roomsGivenUp.inc();
    this.log(`room ${this.room}: reporting stopped, ${why}; the backend will settle the match by its abort rule`);
    if (this.timer) {
      clearTimeout(this.timer);
      clearImmediate(this.timer);
      this.timer = null;
    }
    this.store.forget(this.room);
    this.known.clear();
    this.wake();
  }

  wake() {
    const waiters = this.waiters;
    this.waiters = [];
    for (const w of waiters) w();
  }
}

// A dealt number as the backend answers it: { seq, Roller, DiceNo, Kind, SixReplaced }.
function isDeal(d) {
  return d !== null && typeof d === "object" && Number.isInteger(d.seq) && typeof d.Roller === "string" && d.Roller !== ""
    && Number.isInteger(d.DiceNo) && d.DiceNo >= 1 && d.DiceNo <= 6 && typeof d.Kind === "string";
}


// When the server's next own frame of a room is due, as the backend answers it: { seq, at, kind }.
function isDue(d) {
  return d !== null && typeof d === "object" && Number.isInteger(d.seq) && d.seq >= 0 && Number.isFinite(d.at);
}

// An address as the log shows it: a user name or password in it stays out.
function shown(url) {
  const u = new URL(url);
  u.username = "";
  u.password = "";
  return u.toString();
}

// A frame's seq from its text, which the room stores write starting {"seq":N,
function seqOf(text) {
  return Number(text.slice(7, text.indexOf(",")));
}

// The frame posts of one relay: every room due to post (and every room due a beat) waits here for
// the next dispatch (see wake()), then the rooms whose first backend is the same go in one post to it,
// POST /internal/v1/frames { rooms: [ { room, frames } ] }, the frames as their stores keep them
// (serialised once, when numbered). Each room's answer settles its own report: retries, backoff
// and giving up stay each room's. A backend that does not know that call gets each room's frames
// in its own post, as before it had it.
class FrameBatcher {
  // beaten(room, answer): told what a beat's room answered ({ applied, due, ... }).
  constructor({ api, slots, log = () => {}, metrics = null, gatherMs = 20, maxRooms = 500, maxFrames = 2000, postTimeoutMs = DEFAULTS.postTimeoutMs, beaten = () => {} }) {
    Object.assign(this, { api, slots, log, metrics, gatherMs, maxRooms, maxFrames, postTimeoutMs, beaten });
    this.reports = new Set(); // reports due to post
    this.beats = new Set(); // rooms due an empty post
    this.timer = null;
    this.lastDispatch = 0;
    this.single = new Set(); // backends that answered the call of several rooms with 404
  }

  due(report) {
    this.reports.add(report);
    this.wake();
  }

  beat(room) {
    this.beats.add(room);
    this.wake();
  }

  // A post goes out at once after a quiet spell (a frame's answer can carry what the next move
  // waits for, such as a number dealt ahead), then at most one every gatherMs: under load every room
  // due meanwhile shares the next one.
  wake() {
    if (this.timer) return;
    const wait = this.lastDispatch + this.gatherMs - Date.now();
    this.timer = wait > 0 ? setTimeout(() => this.dispatch(), wait) : setImmediate(() => this.dispatch());
  }

  dispatch() {
    this.timer = null;
    this.lastDispatch = Date.now();
    const groups = new Map(); // backend -> { reports, beats }
    const group = (room) => {
      const url = this.api.backendOf(room);
      return groups.get(url) ?? groups.set(url, { reports: [], beats: [] }).get(url);
    };
    for (const r of this.reports) if (!r.abandoned) group(r.room).reports.push(r);
    for (const room of this.beats) group(room).beats.push(room);
    this.reports.clear();
    this.beats.clear();
    for (const [url, { reports, beats }] of groups) {
      if (this.single.has(url)) {
        for (const r of reports) r.flush();
        for (const room of beats) this.beatAlone(room);
        continue;
      }
      for (let i = 0; i < Math.max(reports.length, 1); i += this.maxRooms) {
        const part = reports.slice(i, i + this.maxRooms);
        this.post(url, part, i === 0 ? beats.slice(0, this.maxRooms - part.length) : []);
      }
    }
  }

  async beatAlone(room) {
    await this.slots.take();
    try {
      const reply = await this.api.postFrames(room, [], this.postTimeoutMs);
      if (reply.ok) this.beaten(room, reply.data);
    } catch {
      // a beat's answer is not needed
    } finally {
      this.slots.give();
    }
  }

  async post(url, reports, beats) {
    await this.slots.take();
    const sent = []; // [report, what it sent]
    let reply;
    try {
      const prepared = await Promise.all(reports.map((r) => r.prepare()));
      let frames = 0;
      const parts = [];
      for (let i = 0; i < reports.length; i++) {
        const next = prepared[i];
        if (next === null) continue;
        // Past the post's frames, a room waits for the next one (its report was prepared: undo).
        if (frames > 0 && frames + next.texts.length > this.maxFrames) {
          reports[i].posting = false;
          this.due(reports[i]);
          continue;
        }
        frames += next.texts.length;
        sent.push([reports[i], next]);
        parts.push(`{"room":${JSON.stringify(reports[i].room)},"frames":[${next.texts.join(",")}]}`);
      }
      const beaten = new Set(sent.map(([r]) => r.room));
      for (const room of beats) if (!beaten.has(room)) parts.push(`{"room":${JSON.stringify(room)},"frames":[]}`);
      if (parts.length === 0) return;
      if (sent.length > 0) this.metrics?.batch.observe(frames);
      reply = await this.api.postFramesOfRooms(url, `{"rooms":[${parts.join(",")}]}`, this.postTimeoutMs);
    } catch (err) {
      reply = { ok: false, retry: true, error: err.message };
    } finally {
      this.slots.give();
    }
    // A backend that does not know the call, or refuses it as a whole (its rooms' own answers would
    // be in it otherwise): each room posts its own, as before there was the call.
    if (reply.unsupported || (!reply.ok && !reply.retry && !RETRY_STATUSES.has(reply.status))) {
      if (!this.single.has(url)) this.log(`backend ${shown(url)} takes no frames of several rooms in one call (${reply.error}); each room posts its own`);
      this.single.add(url);
      for (const [r] of sent) {
        r.posting = false;
        r.flush();
      }
      return;
    }
    const answers = new Map();
    if (reply.ok && Array.isArray(reply.data?.rooms)) for (const a of reply.data.rooms) if (a && typeof a.room === "string") answers.set(a.room, a);
    const sentRooms = new Set(sent.map(([r]) => r.room));
    for (const room of beats) {
      const a = answers.get(room);
      if (!sentRooms.has(room) && a && typeof a.error !== "string") this.beaten(room, a);
    }
    await Promise.all(
      sent.map(([r, next]) => {
        if (!reply.ok) return r.settle(next, reply);
        const a = answers.get(r.room);
        if (!a) return r.settle(next, { ok: false, retry: true, error: "the backend's answer left the room out" });
        // A room the backend refused is refused as by its own call (HTTP 200, success false).
        if (typeof a.error === "string") return r.settle(next, { ok: false, status: 200, error: a.error.slice(0, 200) });
        const { room, ...data } = a; // what the room's own frames call would answer
        return r.settle(next, { ok: true, data });
      }),
    );
  }
}

module.exports = { RoomReport, FrameBatcher, DEFAULTS, isDue };
