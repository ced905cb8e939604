"use strict";

// What one room delivered, on its way to the backend's referee: each frame
// gets the room's next seq and waits here until the backend says it has
// applied it. Posting never holds up delivery; a backend that is away gets
// the frames later, in order, from the first one it has not applied.
//
// Seqs exist only between this process and the backend, which is what lets
// a roll whose answer never came be sorted out afterwards: until the backend
// has said whether it used the roll's seq, later frames keep provisional seqs
// and are renumbered past it if it did.

const RETRY_STATUSES = new Set([401, 403, 408, 429]);

const DEFAULTS = {
  batchSize: 200, // frames per post
  rollFrames: 1000, // pending frames sent along with a roll at most
  postTimeoutMs: 10_000,
  firstRetryMs: 250,
  maxRetryMs: 15_000,
  maxPendingFrames: 5_000, // per room; past it the room is given up (see drop())
  maxPendingBytes: 4 * 1024 * 1024,
  stillDownLogMs: 60_000,
  giveUpAfterMs: 60 * 60_000, // a backend away this long has settled the room by its abort rule
};

class RoomReport {
  constructor(room, { api, log, now = Date.now, ...options }) {
    this.room = room;
    this.api = api;
    this.log = log;
    this.now = now;
    this.options = { ...DEFAULTS, ...options };
    this.nextSeq = 1;
    this.applied = 0; // highest seq the backend has confirmed
    this.pending = []; // frames not yet confirmed, in seq order
    this.pendingBytes = 0;
    this.uncertainSeq = 0; // a roll's seq whose fate the backend has not told yet
    this.posting = false;
    this.rolling = 0;
    this.timer = null;
    this.retryMs = 0;
    this.failingSince = 0;
    this.lastDownLog = 0;
    this.lastPostAt = 0; // when the backend last acknowledged a post
    this.abandoned = false;
    this.idleWaiters = [];
  }

  // Queues one delivered frame. data is kept as it is: the relay never changes
  // a frame's data once it has been delivered.
  push(ev, data, from) {
    if (this.abandoned) return;
    const frame = { seq: this.nextSeq++, at: this.now(), from, ev, data };
    const bytes = JSON.stringify(frame).length;
    this.pending.push({ frame, bytes });
    this.pendingBytes += bytes;
    if (this.pending.length > this.options.maxPendingFrames || this.pendingBytes > this.options.maxPendingBytes) {
      this.drop(`${this.pending.length} frames (${this.pendingBytes} bytes) not acknowledged`);
      return;
    }
    this.schedule(0);
  }

  // Asks the backend to draw a roll, sending along every frame it has not
  // confirmed. Resolves to { diceNo, seq } when drawn, { refused: reason } when
  // the backend refused it (its seq stays free), or { failed: reason } when no
  // answer came (its seq is then uncertain).
  async roll(data, from, timeoutMs) {
    if (this.abandoned) return { failed: "the room is no longer reported" };
    const deadline = this.now() + timeoutMs;
    if (this.uncertainSeq !== 0 && !(await this.settleUncertain(timeoutMs))) {
      return { failed: "the backend has not said what became of an earlier roll" };
    }
    const seq = this.nextSeq;
    const at = this.now();
    this.rolling++;
    let reply;
    try {
      // After a long outage the backend is sent the oldest frames only; the
      // roll is then refused as out of order, and the posts catch up.
      const frames = this.pending.slice(0, this.options.rollFrames).map((p) => p.frame);
      reply = await this.api.roll(this.room, frames, { seq, at, from, ev: "LudoDiceData", data }, Math.max(1, deadline - this.now()));
    } catch (err) {
      if (this.nextSeq === seq) {
        // The draw may or may not have been made; the next post asks first.
        this.uncertainSeq = seq;
        this.schedule(0);
      }
      return { failed: err.message };
    } finally {
      this.rolling--;
    }
    if (!reply.ok) return { refused: reply.error };
    const diceNo = reply.data && reply.data.DiceNo;
    const applied = reply.data && reply.data.applied;
    if (!Number.isInteger(diceNo) || diceNo < 1 || diceNo > 6 || !Number.isInteger(applied) || applied < seq) {
      this.uncertainSeq = seq;
      this.schedule(0);
      return { failed: "the backend's roll reply has no usable DiceNo" };
    }
    this.nextSeq = seq + 1;
    this.confirm(applied);
    return { diceNo, seq };
  }

  // Resolves once every frame is confirmed (or the room was given up), or
  // false after timeoutMs if one is given.
  drained(timeoutMs) {
    if (this.idle) return Promise.resolve(true);
    return new Promise((resolve) => {
      const timer = timeoutMs === undefined ? null : setTimeout(() => {
        this.idleWaiters = this.idleWaiters.filter((w) => w !== done);
        resolve(false);
      }, timeoutMs);
      const done = () => {
        if (timer) clearTimeout(timer);
        resolve(true);
      };
      this.idleWaiters.push(done);
    });
  }

  get idle() {
    return this.abandoned || (this.pending.length === 0 && this.uncertainSeq === 0);
  }

  schedule(delayMs) {
    if (this.timer || this.posting || this.abandoned) return;
    // setImmediate gathers the frames of one burst into one post.
    this.timer = delayMs > 0 ? setTimeout(() => this.flush(), delayMs) : setImmediate(() => this.flush());
    if (delayMs > 0) this.timer.unref?.();
  }

  async flush() {
    this.timer = null;
    if (this.posting || this.abandoned) return;
    // A roll in flight carries the pending frames itself.
    if (this.rolling > 0) return this.schedule(this.options.firstRetryMs);
    if (this.pending.length === 0 && this.uncertainSeq === 0) return this.wake();
    this.posting = true;
    // The posts of all rooms take turns (options.slots), so that a thousand rooms do not each hold a
    // connection, time out waiting for one, and back off; the frames are picked once the turn has come,
    // so they take what was delivered meanwhile.
    const slots = this.options.slots;
    if (slots) await slots.take();
    let reply = null;
    let probing = 0;
    let frames = [];
    try {
      if (!this.abandoned && this.rolling === 0 && (this.pending.length > 0 || this.uncertainSeq !== 0)) {
        // While a roll's fate is unknown, ask with an empty post what was applied.
        probing = this.uncertainSeq;
        frames = probing !== 0 ? [] : this.pending.slice(0, this.options.batchSize).map((p) => p.frame);
        reply = await this.api.postFrames(this.room, frames, this.options.postTimeoutMs);
      }
    } catch (err) {
      reply = { ok: false, error: err.message, retry: true };
    } finally {
      this.posting = false;
      if (slots) slots.give();
    }
    if (this.abandoned) return;
    if (reply === null) {
      // A roll took the frames along meanwhile, or is on its way with them.
      if (this.rolling > 0) return this.schedule(this.options.firstRetryMs);
      return this.idle ? this.wake() : this.schedule(0);
    }
    const applied = reply.ok && reply.data ? reply.data.applied : undefined;
    if (!reply.ok || !Number.isInteger(applied)) {
      // A refusal the backend decided (it does not know the room, cannot read
      // what it was sent) will not change by asking again; a credential it
      // does not accept yet, or a request it is too busy for, may.
      if (!reply.ok && !reply.retry && !RETRY_STATUSES.has(reply.status)) {
        return this.drop(`the backend refused its frames: ${reply.error}`);
      }
      return this.failed(reply.ok ? "the reply has no applied seq" : reply.error);
    }
    if (this.failingSince !== 0) {
      this.log(`room ${this.room}: backend reachable again after ${Math.round((this.now() - this.failingSince) / 1000)} s`);
    }
    this.failingSince = 0;
    this.retryMs = 0;
    if (probing !== 0 && probing === this.uncertainSeq) this.resolveUncertain(applied);
    this.confirm(applied);
    this.lastPostAt = this.now();
    if (this.pending.length > 0 && frames.length > 0 && applied < frames[frames.length - 1].seq) {
      // The backend stopped short of what it was sent (a frame it could not
      // apply before, or a gap): send again from there, but not in a tight loop.
      return this.failed(`applied only up to seq ${applied}`);
    }
    this.schedule(0);
  }

  // Learns from the backend's applied seq whether the uncertain roll was drawn.
  resolveUncertain(applied) {
    const seq = this.uncertainSeq;
    this.uncertainSeq = 0;
    if (applied < seq) return;
    // The backend drew it but nobody saw the number: later frames move past it.
    this.log(`room ${this.room}: the roll of seq ${seq} was drawn but its answer was lost; the clients never saw it`);
    for (const p of this.pending) if (p.frame.seq >= seq) p.frame.seq++;
    this.nextSeq++;
  }

  async settleUncertain(timeoutMs) {
    const until = this.now() + timeoutMs;
    while (this.uncertainSeq !== 0 && !this.abandoned && this.now() < until) {
      if (!this.posting && this.timer === null) this.schedule(0);
      await new Promise((resolve) => setTimeout(resolve, 10));
    }
    return this.uncertainSeq === 0 && !this.abandoned;
  }

  confirm(applied) {
    if (applied <= this.applied) return;
    this.applied = applied;
    let n = 0;
    while (n < this.pending.length && this.pending[n].frame.seq <= applied) this.pendingBytes -= this.pending[n++].bytes;
    if (n > 0) this.pending.splice(0, n);
    if (this.idle) this.wake();
  }

  failed(why) {
    const now = this.now();
    if (this.failingSince === 0) {
      this.failingSince = now;
      this.lastDownLog = now;
      this.log(`room ${this.room}: frames not acknowledged (${why}); retrying`);
    } else if (now - this.failingSince >= this.options.giveUpAfterMs) {
      return this.drop(`no acknowledgement for ${Math.round((now - this.failingSince) / 60_000)} min (${why})`);
    } else if (now - this.lastDownLog >= this.options.stillDownLogMs) {
      this.lastDownLog = now;
      this.log(`room ${this.room}: backend still not acknowledging after ${Math.round((now - this.failingSince) / 1000)} s (${why}); ${this.pending.length} frames waiting`);
    }
    this.retryMs = Math.min(this.options.maxRetryMs, this.retryMs === 0 ? this.options.firstRetryMs : this.retryMs * 2);
    this.schedule(this.retryMs);
  }

  // Memory is bounded: a room whose frames cannot be delivered is given up,
  // and the backend, hearing nothing more of it, settles it by its abort rule.
  drop(why) {
    if (this.abandoned) return;
    this.abandoned = true;
    this.log(`room ${this.room}: reporting stopped, ${why}; the backend will settle the match by its abort rule`);
    this.pending = [];
    this.pendingBytes = 0;
    if (this.timer) {
      clearTimeout(this.timer);
      clearImmediate(this.timer);
      this.timer = null;
    }
    this.wake();
  }

  wake() {
    const waiters = this.idleWaiters;
    this.idleWaiters = [];
    for (const w of waiters) w();
  }
}

module.exports = { RoomReport, DEFAULTS };
