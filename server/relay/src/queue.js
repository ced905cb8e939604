"use strict";

// Runs one room's work in arrival order. A task that returns a promise (a
// roll waiting for the backend's draw, a start waiting for the backend's
// record) holds back every later task of the room until it settles; a task
// that does not runs at once, so the common path adds no delay at all.
class OrderedQueue {
  constructor({ maxWaiting = 10_000, onError = () => {} } = {}) {
    this.waiting = [];
    this.busy = false;
    this.maxWaiting = maxWaiting;
    this.onError = onError;
  }

  // False when the task was refused because too much work is already waiting.
  push(task) {
    if (!this.busy && this.waiting.length === 0) {
      this.run(task);
      return true;
    }
    if (this.waiting.length >= this.maxWaiting) return false;
    this.waiting.push(task);
    return true;
  }

  get idle() {
    return !this.busy && this.waiting.length === 0;
  }

  run(task) {
    let result;
    try {
      result = task();
    } catch (err) {
      this.onError(err);
      return;
    }
    if (result && typeof result.then === "function") {
      this.busy = true;
      result.then(
        () => this.settled(),
        (err) => {
          this.onError(err);
          this.settled();
        },
      );
    }
  }

  settled() {
    this.busy = false;
    while (!this.busy && this.waiting.length > 0) this.run(this.waiting.shift());
  }
}

// At most n of a kind of work at once; the rest wait their turn in order.
class Slots {
  constructor(n) {
    this.free = n;
    this.waiting = [];
  }

  take() {
    if (this.free > 0) {
      this.free--;
      return Promise.resolve();
    }
    return new Promise((resolve) => this.waiting.push(resolve));
  }

  give() {
    const next = this.waiting.shift();
    if (next) next();
    else this.free++;
  }
}

module.exports = { Slots, OrderedQueue };
