"use strict";

// A token bucket: up to `burst` at once, refilled at `perSecond`.
class Bucket {
  constructor(perSecond, burst, now) {
    this.perSecond = perSecond;
    this.burst = burst;
    this.tokens = burst;
    this.now = now;
    this.last = now();
  }

  // Spends n; false when that overdraws the bucket. The debt is capped at one
  // burst, so a client that stops misbehaving is let back within burst/perSecond.
  take(n) {
    this.refill();
    this.tokens = Math.max(-this.burst, this.tokens - n);
    return this.tokens >= 0;
  }

  get overdrawn() {
    this.refill();
    return this.tokens < 0;
  }

  refill() {
    const t = this.now();
    this.tokens = Math.min(this.burst, this.tokens + ((t - this.last) * this.perSecond) / 1000);
    this.last = t;
  }
}

// Counts what one connection sends, packet by packet as the transport
// delivers it, before socket.io parses anything: a member flooding messages
// is cut off after its burst, at the cost of counting, not of handling.
// Limits are far above honest play (a few messages a second, even at the
// test clients' accelerated speeds) so only a client that is not ours meets them.
function connectionLimiter({ messagesPerSecond, messageBurst, bytesPerSecond, byteBurst, now = Date.now }) {
  return function limiter() {
    const messages = new Bucket(messagesPerSecond, messageBurst, now);
    const bytes = new Bucket(bytesPerSecond, byteBurst, now);
    // Null while within the limits, else why the connection goes.
    return function count(size) {
      if (!messages.take(1)) return `more than ${messageBurst} messages at once or ${messagesPerSecond} a second`;
      if (!bytes.take(size)) return `more than ${byteBurst} bytes at once or ${bytesPerSecond} a second`;
      return null;
    };
  };
}

// Lines about what one source keeps doing (refused handshakes, drops) are
// written a few times per window, then summed up, so that an attack cannot
// turn the log into the bottleneck.
function throttledLog(log, { perWindow = 5, windowMs = 10_000, now = Date.now } = {}) {
  const windows = new Map(); // key -> { start, count }
  let sweepAt = now() + windowMs;
  return function write(key, line) {
    const t = now();
    if (t >= sweepAt) {
      sweepAt = t + windowMs;
      for (const [k, w] of windows) if (t - w.start >= windowMs) finish(k, w);
    }
    let w = windows.get(key);
    if (w && t - w.start >= windowMs) {
      finish(key, w);
      w = undefined;
    }
    if (!w) windows.set(key, (w = { start: t, count: 0 }));
    if (++w.count <= perWindow) log(line);
  };

  function finish(key, w) {
    windows.delete(key);
    if (w.count > perWindow) log(`${key}: ${w.count - perWindow} more like the above in ${Math.round(windowMs / 1000)} s`);
  }
}

module.exports = { Bucket, connectionLimiter, throttledLog };
