"use strict";

const { LUA_BROADCAST } = require("./adapter");

// The room registry of a relay cluster, as Lua scripts run by Redis. Each
// script is atomic, so seating, closing and numbering a room's frames are
// decided in one place whichever relay asks. A script that delivers
// something appends the socket.io packet to the adapter's stream itself (as
// the socket.io emitter does, sender "emitter"), in the same step as it
// takes the frame's seq: every relay reads that stream in its order, so the
// stream order is the room's one order, for every member wherever it is
// connected, for a member whose missed packets are replayed from it, and
// for the backend's referee, which gets the frames by seq.
//
// Keys (standalone Redis; the scripts touch keys of the rooms they find):
//   ludo:r:ROOM        hash: lobby, maxp, started, seq, dseq (deliveries), reported, refereed, uncertain, pendingroll,
//                      sids (",SID,SID," of the seats' sockets: the seat check of every message, without the records)
//   ludo:r:ROOM:m      list of member records {id, sid, node, bot, user} (user: the seat's JSON text);
//                      a script that adds, removes or re-binds a record to another socket calls syncSids
//   ludo:r:ROOM:hold   the token of the relay that holds the room (a start, a roll), with a time-out
//   ludo:r:ROOM:log    stream of the room's frames with ids 0-SEQ, until the backend acknowledged them
//   ludo:r:ROOM:acked  the highest seq the backend has acknowledged
//   ludo:t:TABLE:open  list of the table's rooms that have not started, oldest first
//   ludo:t:TABLE:seat  hash userId -> room of the table in which that player sits

const PRELUDE = LUA_BROADCAST + `
local function rkey(name) return 'ludo:r:' .. name end

local function records(rk)
  local out = {}
  for i, s in ipairs(redis.call('LRANGE', rk .. ':m', 0, -1)) do out[i] = cjson.decode(s) end
  return out
end

local function usersJson(ms)
  local parts = {}
  for i, m in ipairs(ms) do parts[i] = m.user end
  return '[' .. table.concat(parts, ',') .. ']'
end

local function findSid(ms, sid)
  for i, m in ipairs(ms) do if m.sid == sid and sid ~= '' then return i, m end end
  return nil
end

-- Whether a seat of the room is held by this socket, without decoding the
-- seats: the one step every relayed message takes. sids is the room's
-- field of that name (syncSids keeps it), read with the room's others; a
-- room written before it had one reads the records: cjson writes each
-- record with no blanks and a string's every quote escaped, so '"sid":'
-- followed by the encoded id occurs in a record only as its sid field (the
-- seat's user object is a string inside the record, its quotes escaped too).
local function seated(rk, sid, sids)
  if sid == '' then return false end
  if sids then return string.find(sids, ',' .. sid .. ',', 1, true) ~= nil end
  local needle = '"sid":' .. cjson.encode(sid)
  for _, s in ipairs(redis.call('LRANGE', rk .. ':m', 0, -1)) do
    if string.find(s, needle, 1, true) then return true end
  end
  return false
end

-- Writes the room's sids field from its seat records: after every change of
-- who sits there or on which socket. Socket ids hold no commas.
local function syncSids(rk)
  local parts = {}
  for _, s in ipairs(redis.call('LRANGE', rk .. ':m', 0, -1)) do
    local sid = cjson.decode(s).sid
    if sid and sid ~= '' then parts[#parts + 1] = sid end
  end
  redis.call('HSET', rk, 'sids', ',' .. table.concat(parts, ',') .. ',')
end

-- Another relay holds the room (a start or a roll waiting for the backend),
-- or a roll's outcome is unknown because its relay went away.
local function busy(rk, token)
  local h = redis.call('GET', rk .. ':hold')
  if h then
    if h ~= token then return {'busy'} end
    return nil
  end
  local u = redis.call('HGET', rk, 'uncertain')
  if u then return {'stale', u} end
  return nil
end

-- The next seq, when the room is reported, with the frame in the room's log.
-- reported: the room's field when the caller has read it already.
local function frame(rk, at, fromJson, evJson, dataJson, reported)
  if (reported or redis.call('HGET', rk, 'reported')) ~= '1' then return 0 end
  local seq = redis.call('HINCRBY', rk, 'seq', 1)
  redis.call('XADD', rk .. ':log', '0-' .. seq, 'f',
    '{"seq":' .. seq .. ',"at":' .. at .. ',"from":' .. fromJson .. ',"ev":' .. evJson .. ',"data":' .. dataJson .. '}')
  return seq
end

-- One "res" to every member of the room, through the adapter's stream,
-- stamped with the room's next delivery number (seq): a client applies each
-- once and in order, whichever relay or replay brings it.
local function emit(stream, maxlen, rk, roomJson, resJson)
  local n = redis.call('HINCRBY', rk, 'dseq', 1)
  return adapterBroadcast(stream, maxlen, roomJson, '{"seq":' .. n .. ',' .. string.sub(resJson, 2))
end

local function announce(stream, maxlen, rk, roomJson, at)
  local data = '{"roomName":' .. roomJson .. ',"users":' .. usersJson(records(rk)) .. '}'
  local seq = frame(rk, at, '"relay"', '"join"', data)
  emit(stream, maxlen, rk, roomJson, '{"ev":"join","data":' .. data .. '}')
  return seq
end
`;

// KEYS[1] adapter stream. ARGV: lobby, maxp, userId, userJson, sid, node, newRoom, at, maxlen, json(room) for newRoom
// Seats the player in the room of the table it sits in (taking the seat over
// for this socket), else in the oldest open room with a free seat, else in a
// new room (none when newRoom is ''). -> {'ok', room, previousSid} | {'none'} | {'busy', room} | {'stale', seq, room} (the room it sits in is held)
const SEAT = `
local lobby, maxp, uid, ujson, sid, node, newRoom, at, maxlen = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], ARGV[7], ARGV[8], ARGV[9]
local seatKey = 'ludo:t:' .. lobby .. ':seat'
local openKey = 'ludo:t:' .. lobby .. ':open'
local name = redis.call('HGET', seatKey, uid)
-- A seat in a room whose match is over is not taken back: the player is seated anew.
if name and redis.call('HGET', rkey(name), 'over') ~= '1' then
  local rk = rkey(name)
  local ms = records(rk)
  for i, m in ipairs(ms) do
    if m.id == uid and not m.bot then
      local b = busy(rk, '')
      if b then
        b[#b + 1] = name
        return b
      end
      local previous = m.sid
      m.sid = sid
      m.node = node
      redis.call('LSET', rk .. ':m', i - 1, cjson.encode(m))
      syncSids(rk)
      if previous == sid then previous = '' end
      return {'ok', name, previous}
    end
  end
end
if name then redis.call('HDEL', seatKey, uid) end
local chosen = nil
for _, candidate in ipairs(redis.call('LRANGE', openKey, 0, -1)) do
  local rk = rkey(candidate)
  local room = redis.call('HMGET', rk, 'started', 'maxp')
  if not room[1] then
    redis.call('LREM', openKey, 0, candidate)
  elseif room[1] == '0' and room[2] == maxp and redis.call('LLEN', rk .. ':m') < tonumber(maxp) and not busy(rk, '') then
    chosen = candidate
    break
  end
end
if not chosen then
  -- No new room's name: only an open room may seat this player.
  if newRoom == '' then return {'none'} end
  chosen = newRoom
  redis.call('HSET', rkey(chosen), 'lobby', lobby, 'maxp', maxp, 'started', '0', 'seq', '0', 'reported', '0', 'refereed', '0')
  redis.call('RPUSH', openKey, chosen)
end
local rk = rkey(chosen)
redis.call('RPUSH', rk .. ':m', cjson.encode({id = uid, sid = sid, node = node, bot = false, user = ujson}))
syncSids(rk)
redis.call('HSET', seatKey, uid, chosen)
return {'ok', chosen, ''}
`;

// KEYS[1] adapter stream. ARGV: room, at, maxlen. Tells the room who is
// seated now: sent after the seated socket has joined the socket.io room, so
// that it hears it too. -> {'ok', seq} | {'gone'} | {'busy'} | {'stale', seq}
const ANNOUNCE = `
local rk = rkey(ARGV[1])
if redis.call('EXISTS', rk) == 0 then return {'gone'} end
local b = busy(rk, '')
if b then return b end
return {'ok', announce(KEYS[1], ARGV[3], rk, cjson.encode(ARGV[1]), ARGV[2])}
`;

// KEYS[1] adapter stream. ARGV: room, adminSid, botId, botJson, at, maxlen
// -> {'ok', seq} | {'gone'} | {'notadmin'} | {'dup'} | {'full'} | {'busy'} | {'stale', seq}
const JOIN_BOT = `
local name, sid, botId, bjson, at, maxlen = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6]
local rk = rkey(name)
local maxp = redis.call('HGET', rk, 'maxp')
if not maxp then return {'gone'} end
local b = busy(rk, '')
if b then return b end
local ms = records(rk)
local admin = nil
for _, m in ipairs(ms) do if not m.bot then admin = m break end end
if not admin or admin.sid ~= sid then return {'notadmin'} end
for _, m in ipairs(ms) do if m.id == botId then return {'dup'} end end
if #ms >= tonumber(maxp) then return {'full'} end
redis.call('RPUSH', rk .. ':m', cjson.encode({id = botId, sid = '', node = '', bot = true, user = bjson}))
return {'ok', announce(KEYS[1], maxlen, rk, cjson.encode(name), at)}
`;

// KEYS[1] adapter stream. ARGV: room, senderSid ('' = the relay's own), token, at, fromJson, evJson, dataJson,
// withFrom ('1': the res carries from), deliver ('1': to the members too), release ('1': the holder lets go), maxlen,
// after ('': any; a seq: only as the frame right after it), have ('': nothing asked; else the highest seq the
// caller holds every frame up to, for its report)
// -> {'ok', seq, acked, frameJson...} | {'gone'} | {'notmember'} | {'busy'} | {'stale', seq} | {'moved'}
// With have given, a numbered frame's answer carries the backend's acknowledgement and the log's frames
// after max(have, acked) and before this one (those other relays numbered meanwhile, at most 16), so
// that its relay posts the room's frames without reading the log again.
const APPEND_ONE = `
local function appendOne(stream, A, i)
  local name, sid, token, at, fromJson, evJson, dataJson, withFrom, deliver, release, maxlen, after, have =
    A[i], A[i + 1], A[i + 2], A[i + 3], A[i + 4], A[i + 5], A[i + 6], A[i + 7], A[i + 8], A[i + 9], A[i + 10], A[i + 11], A[i + 12]
  local rk = rkey(name)
  -- Every relayed message runs this: one read of the room's fields (the seat
  -- check's among them) instead of one call per field.
  local room = redis.call('HMGET', rk, 'lobby', 'reported', 'uncertain', 'seq', 'sids')
  if not room[1] then return {'gone'} end
  local h = redis.call('GET', rk .. ':hold')
  if h then
    if h ~= token then return {'busy'} end
  elseif room[3] then
    return {'stale', room[3]}
  end
  if sid ~= '' and not seated(rk, sid, room[5]) then return {'notmember'} end
  -- A roll shown with a number dealt ahead is only the frame right after the one it was dealt for.
  if after and after ~= '' then
    if room[2] ~= '1' or tonumber(room[4] or '0') ~= tonumber(after) then return {'moved'} end
    redis.call('HDEL', rk, 'deal')
  end
  local seq = frame(rk, at, fromJson, evJson, dataJson, room[2] or '0')
  if deliver == '1' then
    local res = '{"ev":' .. evJson .. ',"data":' .. dataJson
    if withFrom == '1' then res = res .. ',"from":' .. fromJson end
    emit(stream, maxlen, rk, cjson.encode(name), res .. '}')
  end
  if release == '1' then
    redis.call('DEL', rk .. ':hold')
    redis.call('HDEL', rk, 'uncertain', 'pendingroll')
  end
  local out = {'ok', seq}
  if seq > 0 and have and have ~= '' then
    local acked = tonumber(redis.call('GET', rk .. ':acked') or '0')
    out[3] = acked
    local from = math.max(acked, tonumber(have)) + 1
    -- A longer gap (a backend away, a relay new to the room) is for the report to read itself.
    if from < seq and seq - from <= 16 then
      for _, e in ipairs(redis.call('XRANGE', rk .. ':log', '0-' .. from, '0-' .. (seq - 1))) do
        out[#out + 1] = e[2][2]
      end
    end
  end
  return out
end
`;
const APPEND = APPEND_ONE + `
return appendOne(KEYS[1], ARGV, 1)
`;

// KEYS[1] adapter stream. ARGV: the arguments of APPEND for each of several messages, 13 each, in
// the order they arrived: the messages of one turn of the relay's event loop in one call, each
// numbered and delivered as by its own. -> a reply of APPEND for each, or {'error', text} for one
// that failed (the others stand).
const APPEND_MANY = APPEND_ONE + `
local out = {}
for i = 1, #ARGV, 13 do
  local ok, reply = pcall(appendOne, KEYS[1], ARGV, i)
  if ok then
    out[#out + 1] = reply
  else
    out[#out + 1] = {'error', type(reply) == 'table' and tostring(reply.err) or tostring(reply)}
  end
end
return out
`;

// KEYS[1] adapter stream. ARGV: room, sid, node ('' = any), ev, at, report ('1'/'0'), maxlen
// Unseats the member of this socket (of this relay, when node is given). A
// room left without humans is removed with its bots; its log stays until the
// backend has it. -> {'left', seq, userId} | {'removed', seq, userId} | {'none'} | {'busy'} | {'stale', seq}
const LEAVE = `
local name, sid, node, ev, at, report, maxlen = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], ARGV[7]
local rk = rkey(name)
local lobby = redis.call('HGET', rk, 'lobby')
if not lobby then return {'none'} end
local ms = records(rk)
local i, m = findSid(ms, sid)
if not i or (node ~= '' and m.node ~= node) then return {'none'} end
local b = busy(rk, '')
if b then return b end
redis.call('LREM', rk .. ':m', 1, redis.call('LINDEX', rk .. ':m', i - 1))
local seatKey = 'ludo:t:' .. lobby .. ':seat'
if redis.call('HGET', seatKey, m.id) == name then redis.call('HDEL', seatKey, m.id) end
table.remove(ms, i)
local humans = false
for _, o in ipairs(ms) do if not o.bot then humans = true end end
local roomJson = cjson.encode(name)
local data = '{"room":' .. roomJson .. ',"userId":' .. cjson.encode(m.id) .. ',"users":' .. usersJson(ms) .. '}'
local seq = 0
if report == '1' then seq = frame(rk, at, '"relay"', cjson.encode(ev), data) end
if not humans then
  redis.call('DEL', rk, rk .. ':m', rk .. ':hold')
  redis.call('LREM', 'ludo:t:' .. lobby .. ':open', 0, name)
  redis.call('EXPIRE', rk .. ':log', 86400)
  return {'removed', seq, m.id}
end
syncSids(rk)
emit(KEYS[1], maxlen, rk, roomJson, '{"ev":' .. cjson.encode(ev) .. ',"data":' .. data .. '}')
return {'left', seq, m.id}
`;

// ARGV: room, sid, token, holdMs. Closes the room to newcomers and holds it
// until the backend has recorded the start.
// -> {'ok', record...} | {'again'} | {'gone'} | {'notmember'}
const START = `
local name, sid, token, holdMs = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
local rk = rkey(name)
local room = redis.call('HMGET', rk, 'started', 'lobby', 'maxp')
if not room[1] then return {'gone'} end
local raw = redis.call('LRANGE', rk .. ':m', 0, -1)
local found = false
for _, s in ipairs(raw) do if cjson.decode(s).sid == sid and sid ~= '' then found = true end end
if not found then return {'notmember'} end
if room[1] == '1' then return {'again'} end
redis.call('HSET', rk, 'started', '1')
redis.call('LREM', 'ludo:t:' .. room[2] .. ':open', 0, name)
redis.call('SET', rk .. ':hold', token, 'PX', holdMs)
local out = {'ok', room[3]}
for _, s in ipairs(raw) do out[#out + 1] = s end
return out
`;

// KEYS[1] adapter stream. ARGV: room, token, reported, refereed, resJson, maxlen
const STARTED = `
local name, token, reported, refereed, resJson, maxlen = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6]
local rk = rkey(name)
if redis.call('EXISTS', rk) == 0 then return {'gone'} end
redis.call('HSET', rk, 'reported', reported, 'refereed', refereed)
emit(KEYS[1], maxlen, rk, cjson.encode(name), resJson)
if redis.call('GET', rk .. ':hold') == token then redis.call('DEL', rk .. ':hold') end
return {'ok'}
`;

// ARGV: room, sid, token, holdMs, pendingJson. Holds a refereed room for a roll: the
// roll is frame seq+1, and nothing else is numbered until it is settled. The
// request ({from, data}) stays with the room until then, for ROLL_TAKEOVER.
// -> {'ok', seq, acked} | {'gone'} | {'notmember'} | {'unrefereed'} | {'busy'} | {'stale', seq}
const ROLL_BEGIN = `
local name, sid, token, holdMs, pending = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5]
local rk = rkey(name)
if redis.call('EXISTS', rk) == 0 then return {'gone'} end
local b = busy(rk, '')
if b then return b end
if not seated(rk, sid, redis.call('HGET', rk, 'sids')) then return {'notmember'} end
if redis.call('HGET', rk, 'refereed') ~= '1' then return {'unrefereed'} end
redis.call('SET', rk .. ':hold', token, 'PX', holdMs)
local seq = tonumber(redis.call('HGET', rk, 'seq')) + 1
redis.call('HSET', rk, 'uncertain', seq, 'pendingroll', pending or '')
return {'ok', seq, tonumber(redis.call('GET', rk .. ':acked') or '0')}
`;

// ARGV: room, token, holdMs, seq. A roll whose relay went away (its hold ran
// out with the roll unsettled): the caller holds the room to finish it.
// -> {'ok', pendingJson, acked} | {'busy'} | {'gone'}
const ROLL_TAKEOVER = `
local name, token, holdMs, seq = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
local rk = rkey(name)
if redis.call('GET', rk .. ':hold') then return {'busy'} end
if redis.call('HGET', rk, 'uncertain') ~= seq then return {'gone'} end
redis.call('SET', rk .. ':hold', token, 'PX', holdMs)
return {'ok', redis.call('HGET', rk, 'pendingroll') or '', tonumber(redis.call('GET', rk .. ':acked') or '0')}
`;

// ARGV: room, token, seq, drawn ('1' the backend used the seq, '0' it did not, '' unknown).
// Settles a roll that will not be delivered: refused (its seq stays free),
// or unanswered, in which case the backend was asked what it applied.
const ROLL_SETTLE = `
local name, token, seq, drawn = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
local rk = rkey(name)
local h = redis.call('GET', rk .. ':hold')
if h and h ~= token then return {'busy'} end
if redis.call('HGET', rk, 'uncertain') == seq then
  if drawn == '' then
    redis.call('DEL', rk .. ':hold')
    return {'unknown'}
  end
  if drawn == '1' and tonumber(redis.call('HGET', rk, 'seq')) < tonumber(seq) then redis.call('HSET', rk, 'seq', seq) end
  redis.call('HDEL', rk, 'uncertain', 'pendingroll')
end
if h then redis.call('DEL', rk .. ':hold') end
return {'ok'}
`;

// ARGV: groups of room, applied, deal: what the backend's answers said of several rooms, in one call.
// applied as ACKED; deal '' leaves the room's number dealt ahead as it is, '-' removes it, else it is
// the new one (JSON; kept only while the room exists). -> the acknowledged seq of each room, in order.
const SETTLE = `
local out = {}
for i = 1, #ARGV - 2, 3 do
  local rk = rkey(ARGV[i])
  local applied = tonumber(ARGV[i + 1])
  local acked = tonumber(redis.call('GET', rk .. ':acked') or '0')
  if applied > acked then
    acked = applied
    redis.call('SET', rk .. ':acked', acked, 'EX', 86400)
    redis.call('XTRIM', rk .. ':log', 'MINID', '0-' .. (acked + 1))
  end
  out[#out + 1] = acked
  local deal = ARGV[i + 2]
  if deal == '-' then
    redis.call('HDEL', rk, 'deal')
  elseif deal ~= '' and redis.call('EXISTS', rk) == 1 then
    redis.call('HSET', rk, 'deal', deal)
  end
end
return out
`;

// ARGV: room, acked (what this relay knows was acknowledged), target, count.
// The frames to post next, in one round trip: -> {acked, frameJson...}, no
// frames when the backend has everything up to target.
const LOG_READ = `
local rk = rkey(ARGV[1])
local acked = math.max(tonumber(redis.call('GET', rk .. ':acked') or '0'), tonumber(ARGV[2]))
local out = {acked}
if acked >= tonumber(ARGV[3]) then return out end
for _, e in ipairs(redis.call('XRANGE', rk .. ':log', '0-' .. (acked + 1), '+', 'COUNT', ARGV[4])) do
  out[#out + 1] = e[2][2]
end
return out
`;

// ARGV: room, sid, node. A recovered socket is now served by this relay.
const REBIND = `
local rk = rkey(ARGV[1])
for i, s in ipairs(redis.call('LRANGE', rk .. ':m', 0, -1)) do
  local m = cjson.decode(s)
  if m.sid == ARGV[2] and ARGV[2] ~= '' then
    m.node = ARGV[3]
    redis.call('LSET', rk .. ':m', i - 1, cjson.encode(m))
    return 1
  end
end
return 0
`;

// ARGV: room, userId, sid, node. A message from a player's new connection
// to the room in which that player holds a seat (its old connection died
// with its relay, and the client sends what it queued before it joins
// again): the seat is taken over for this socket, as a join would.
// -> {'ok', previousSid} | {'none'}
const RECLAIM = `
local rk = rkey(ARGV[1])
for i, s in ipairs(redis.call('LRANGE', rk .. ':m', 0, -1)) do
  local m = cjson.decode(s)
  if m.id == ARGV[2] and not m.bot then
    local previous = m.sid
    m.sid = ARGV[3]
    m.node = ARGV[4]
    redis.call('LSET', rk .. ':m', i - 1, cjson.encode(m))
    syncSids(rk)
    return {'ok', previous}
  end
end
return {'none'}
`;

const SCRIPTS = { RECLAIM, SEAT, ANNOUNCE, JOIN_BOT, APPEND, APPEND_MANY, LEAVE, START, STARTED, ROLL_BEGIN, ROLL_TAKEOVER, ROLL_SETTLE, SETTLE, LOG_READ, REBIND };

// Loads every script once; run(name, keys, args) calls it by its hash.
async function loadScripts(redis) {
  const shas = {};
  for (const [name, body] of Object.entries(SCRIPTS)) {
    shas[name] = await redis.sendCommand(["SCRIPT", "LOAD", PRELUDE + body]);
  }
  return async function run(name, keys, args) {
    const argv = ["EVALSHA", shas[name], String(keys.length), ...keys, ...args.map(String)];
    try {
      return await redis.sendCommand(argv);
    } catch (err) {
      // A Redis that restarted has forgotten the scripts.
      if (!/NOSCRIPT/.test(err.message)) throw err;
      shas[name] = await redis.sendCommand(["SCRIPT", "LOAD", PRELUDE + SCRIPTS[name]]);
      argv[1] = shas[name];
      return redis.sendCommand(argv);
    }
  };
}

module.exports = { loadScripts };
