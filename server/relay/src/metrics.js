"use strict";

// The relay's Prometheus metrics (prom-client), one registry per relay, served only on the
// operator's port (--metrics-port, bound to 127.0.0.1 unless --metrics-host says otherwise; see the
// README's "Metrics"). Every label takes a few fixed values: nothing a client sends becomes a label.

const client = require("prom-client");

// Why an event or a connection was dropped; the log line says more.
const DROP_REASONS = ["rate", "rolls", "payload", "queue", "address", "unauthorized", "refused"];
const CALLS = ["start", "frames", "roll", "revoked", "profile"];

function createMetrics() {
  const registry = new client.Registry();
  client.collectDefaultMetrics({ register: registry, prefix: "ludo_relay_process_" });
  const m = {
    registry,
    messages: new client.Counter({ name: "ludo_relay_messages_relayed_total", help: "Match messages relayed to their rooms (rolls included)", registers: [registry] }),
    framesReported: new client.Counter({ name: "ludo_relay_frames_reported_total", help: "Frames the backend acknowledged", registers: [registry] }),
    postsFailed: new client.Counter({ name: "ludo_relay_frame_posts_failed_total", help: "Frame posts that got no acknowledgement (retried)", registers: [registry] }),
    roomsGivenUp: new client.Counter({ name: "ludo_relay_rooms_given_up_total", help: "Rooms whose reporting stopped (the backend settles them by its abort rule)", registers: [registry] }),
    batch: new client.Histogram({
      name: "ludo_relay_report_batch_frames",
      help: "Frames per frame post",
      buckets: [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000],
      registers: [registry],
    }),
    drops: new client.Counter({ name: "ludo_relay_drops_total", help: "Events and connections dropped, by limit", labelNames: ["reason"], registers: [registry] }),
    revoked: new client.Counter({ name: "ludo_relay_revoked_disconnects_total", help: "Connections closed because their token was revoked", registers: [registry] }),
    calls: new client.Histogram({
      name: "ludo_relay_backend_call_seconds",
      help: "Backend calls, by call and outcome (ok, refused, no_answer)",
      labelNames: ["call", "outcome"],
      buckets: [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
      registers: [registry],
    }),
  };
  // Every series exists from the start, so that a rate over a quiet relay reads 0, not nothing.
  for (const reason of DROP_REASONS) m.drops.labels(reason).inc(0);
  m.drop = (reason) => m.drops.labels(DROP_REASONS.includes(reason) ? reason : "refused").inc();

  // The time of fn (a promise), under call, with its outcome.
  m.timed = async (call, fn) => {
    const end = m.calls.startTimer({ call: CALLS.includes(call) ? call : "other" });
    try {
      const reply = await fn();
      end({ outcome: reply && reply.ok === false ? "refused" : "ok" });
      return reply;
    } catch (err) {
      end({ outcome: "no_answer" });
      throw err;
    }
  };

  // The backend's internal API with every call timed.
  m.timedInternal = (internal) => {
    if (!internal) return internal;
    return {
      ...internal,
      startRoom: (...a) => m.timed("start", () => internal.startRoom(...a)),
      postFrames: (...a) => m.timed("frames", () => internal.postFrames(...a)),
      roll: (...a) => m.timed("roll", () => internal.roll(...a)),
      revokedTokens: internal.revokedTokens && ((...a) => m.timed("revoked", () => internal.revokedTokens(...a))),
      postFramesOfRooms: internal.postFramesOfRooms && ((...a) => m.timed("frames", () => internal.postFramesOfRooms(...a))),
    };
  };

  // The backend's token check (before its cache) timed; unavailable is its "could not say".
  m.timedVerifier = (verify, unavailable) => async (token) => {
    const end = m.calls.startTimer({ call: "profile" });
    const answer = await verify(token);
    end({ outcome: answer === unavailable ? "no_answer" : answer ? "ok" : "refused" });
    return answer;
  };

  // Gauges read when scraped: sockets(), and rooms() resolving to { open, started }.
  m.watch = ({ sockets, rooms }) => {
    new client.Gauge({ name: "ludo_relay_sockets", help: "Connected sockets", registers: [registry], collect() {
      this.set(sockets());
    } });
    const roomGauge = new client.Gauge({ name: "ludo_relay_rooms", help: "Rooms this relay has members of, by state (open: not started)", labelNames: ["state"], registers: [registry], async collect() {
      const { open, started } = await rooms();
      roomGauge.labels("open").set(open);
      roomGauge.labels("started").set(started);
    } });
  };
  return m;
}

module.exports = { createMetrics, DROP_REASONS };
