using System.Text.Json.Nodes;

namespace Ludo.Platform;

/// <summary>
/// The relay's room rules in memory, for tests that join several worlds: rooms per table filled up
/// to their seat count in joining order, "join" updates to every member, "joinbot", "gameStart"
/// closing the room, "sendToRoom" to every member (the sender too) in order, leave and disconnect
/// notices with the remaining users, and "setGameId". Every delivery to a room's members carries the
/// room's "seq" (1, 2, ...), as the relay's do. Deliveries go through each world's queue.
/// </summary>
public sealed class InMemoryRelay
{
    sealed class Room(string name, string lobbyId, int seats)
    {
        public readonly string Name = name;
        public readonly string LobbyId = lobbyId;
        public readonly int Seats = seats;
        public readonly List<(Socket? Member, JsonObject User)> Users = new();
        public bool Started;
        public bool IsFull => Users.Count >= Seats;
        /// <summary>The seq of the room's last delivery; every "res" to its members carries its own.</summary>
        public long Seq;
        /// <summary>The room's latest deliveries, for a test that sends some again (a replay that overlaps).</summary>
        public readonly Queue<JsonObject> Recent = new();
    }

    readonly object gate = new();
    readonly List<Room> rooms = new();
    int roomCounter, gameCounter, socketCounter;

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    /// <summary>While set, connections asked for stay in their handshake, as on a slow network, until <see cref="OpenHeld"/>.</summary>
    public bool HoldConnections { get; set; }
    readonly List<Socket> held = new();

    /// <summary>Completes every held handshake.</summary>
    public void OpenHeld()
    {
        Socket[] open;
        lock (gate)
        {
            HoldConnections = false;
            open = held.ToArray();
            held.Clear();
        }
        foreach (var s in open) s.Connect();
    }

    /// <summary>
    /// Every message delivered to a room, in delivery order: room name, sender (the sending player's id,
    /// "relay" for the relay's own room notices), event and data. What a server-side referee follows.
    /// </summary>
    public Action<string, string, string, JsonObject?>? Delivered { get; set; }

    /// <summary>
    /// Set, the rooms are refereed as paid rooms are: a member's "LudoDiceData" is not relayed as sent
    /// but judged (room, sender, data): the number returned is relayed in its "DiceNo", and a roll judged
    /// null is dropped. "gameStart" then says "refereed": true.
    /// </summary>
    public Func<string, string, JsonObject, int?>? JudgeRoll { get; set; }

    /// <summary>
    /// With <see cref="JudgeRoll"/>: the server plays the rooms' bots. The start says so, a member's message in a
    /// bot's name (or a bot's hand-over) is dropped, and the bots' frames come from <see cref="SendAsServer"/>.
    /// </summary>
    public bool ServerBots { get; set; }

    /// <summary>With <see cref="JudgeRoll"/>: the server keeps the rooms' clock; the start says so, and its frames come from <see cref="ServerFrame"/>.</summary>
    public bool ServerClock { get; set; }

    /// <summary>A frame the server sends into a room itself (a bot's, in its own name), stamped with that sender.</summary>
    public void SendAsServer(string roomName, string from, string ev, JsonObject data)
    {
        lock (gate)
            if (rooms.FirstOrDefault(r => r.Name == roomName) is { } room) Broadcast(room, from, ev, data);
    }

    /// <summary>
    /// Set, a room's "gameStart" is not announced until <see cref="ReleaseStarts"/>: the start the real
    /// relay asks the backend about, whose answer may come late.
    /// </summary>
    public bool HoldStarts { get; set; }

    readonly List<(Room Room, string From, JsonObject Start)> heldStarts = new();

    /// <summary>Announces every start held back by <see cref="HoldStarts"/>, as the backend's late answers.</summary>
    public void ReleaseStarts()
    {
        lock (gate)
        {
            foreach (var (room, from, start) in heldStarts) Broadcast(room, from, "gameStart", start);
            heldStarts.Clear();
        }
    }

    /// <summary>A connection for a world, signed in as the given player id.</summary>
    public ISocketIO Connect(World world, string playerId) => new Socket(this, world, playerId, $"mem-{Interlocked.Increment(ref socketCounter)}");

    public sealed class Socket : SocketBase
    {
        readonly InMemoryRelay relay;
        bool connected;
        public Socket(InMemoryRelay relay, World world, string playerId, string id) : base(world)
        {
            this.relay = relay;
            PlayerId = playerId;
            SocketId = id;
        }
        public string PlayerId { get; }
        readonly string SocketId;
        internal readonly HashSet<string> Rooms = new();
        public override string Id => SocketId;
        public override bool IsConnected => connected;

        public override void Connect()
        {
            if (connected) return;
            lock (relay.gate)
            {
                if (relay.HoldConnections)
                {
                    relay.held.Add(this);
                    return;
                }
            }
            connected = true;
            RaiseConnected();
        }

        /// <summary>Drops the connection as a network failure would; the relay tells the room.</summary>
        public void Drop()
        {
            if (!connected) return;
            connected = false;
            relay.Disconnected(this);
            RaiseDisconnected("transport close");
        }

        /// <summary>Reconnects after a drop (a fresh connection in no room).</summary>
        public void Restore()
        {
            if (connected) return;
            connected = true;
            RaiseConnected();
            RaiseReconnected(1);
        }

        /// <summary>
        /// The connection drops and comes back before the relay notices: the seat is still held, but the new
        /// connection is in no room until it joins again.
        /// </summary>
        public void Blip()
        {
            if (!connected) return;
            lock (relay.gate) Rooms.Clear();
            RaiseDisconnected("transport close");
            RaiseConnected();
            RaiseReconnected(1);
        }

        public override void Disconnect() => Drop();

        /// <summary>
        /// Sends this connection the last <paramref name="count"/> messages of its room again, seq and all,
        /// as a recovery replay or a failover that overlaps what the client already got would.
        /// </summary>
        public void Redeliver(int count)
        {
            JsonObject[] again;
            lock (relay.gate)
            {
                var room = relay.rooms.LastOrDefault(r => Rooms.Contains(r.Name));
                if (room == null) return;
                again = room.Recent.Skip(Math.Max(0, room.Recent.Count - count)).Select(m => (JsonObject)m.DeepClone()).ToArray();
            }
            foreach (var res in again) Receive("res", res);
        }

        /// <summary>The next this many emits are lost without an error, as when written into a relay that dies before reading them.</summary>
        public int LoseNext { get; set; }

        public override void Emit(string eventName, JsonNode? payload)
        {
            if (!connected) return;
            if (LoseNext > 0)
            {
                LoseNext--;
                return;
            }
            relay.Handle(this, eventName, payload?.DeepClone());
        }

        internal void Receive(string eventName, JsonNode payload) => Deliver(eventName, payload);
    }

    void Handle(Socket from, string ev, JsonNode? payload)
    {
        var data = payload as JsonObject;
        lock (gate)
        {
            switch (ev)
            {
                case "join" when data != null: Join(from, data, isBot: false); break;
                case "joinbot" when data != null: Join(from, data, isBot: true); break;
                case "gameStart" when data != null:
                {
                    var room = MemberRoom(from, Str(data, "room"));
                    if (room == null) break;
                    room.Started = true;
                    var start = (JsonObject)data.DeepClone();
                    start["refereed"] = JudgeRoll != null;
                    if (JudgeRoll != null && ServerBots) start["serverBots"] = true;
                    if (JudgeRoll != null && ServerClock) start["serverClock"] = true;
                    if (HoldStarts) heldStarts.Add((room, from.PlayerId, start));
                    else Broadcast(room, from.PlayerId, "gameStart", start);
                    break;
                }
                case "sendToRoom" when data != null:
                {
                    var room = MemberRoom(from, Str(data, "room"));
                    // A member cannot fake the relay's own room notices.
                    if (room == null || RelayEvents.Contains(Str(data, "ev"))) break;
                    var sent = data["data"]?.DeepClone();
                    // Only the relay marks a frame as the server's; a refereed room's clock is the server's alone.
                    if (sent is JsonObject claimed) claimed.Remove(ServerMark);
                    if (JudgeRoll != null && ServerClock && Str(data, "ev") is "DecreaseLife" or "TimeOver") break;
                    // Nobody speaks for a bot the server plays.
                    if (JudgeRoll != null && ServerBots && (Str(data, "ev") == "LudoDiceChangeDataBot" || sent is JsonObject named && Str(named, "PlayerID").Contains("Ludo"))) break;
                    if (JudgeRoll != null && Str(data, "ev") == "LudoDiceData")
                    {
                        if (sent is not JsonObject roll || JudgeRoll(room.Name, from.PlayerId, roll) is not { } number) break;
                        roll["DiceNo"] = number;
                    }
                    Broadcast(room, from.PlayerId, Str(data, "ev"), sent);
                    break;
                }
                case "setGameId":
                    from.Receive("res", new JsonObject { ["ev"] = "setGameId", ["data"] = new JsonObject { ["gameId"] = $"game-{++gameCounter}" } });
                    break;
                case "leave":
                {
                    var room = data != null ? MemberRoom(from, Str(data, "room")) : null;
                    foreach (var r in room != null ? new[] { room } : rooms.Where(r => from.Rooms.Contains(r.Name)).ToArray())
                        RemoveMember(r, from, "leave");
                    break;
                }
            }
        }
    }

    /// <summary>The mark of the server's own frames, which only the relay sets.</summary>
    public const string ServerMark = "ByServer";

    /// <summary>
    /// The server's own frame into a room (a time-out, the Timer's end), as the relay appends what the backend
    /// answers: from the relay, marked as the server's, in the room's order.
    /// </summary>
    public void ServerFrame(string roomName, string ev, JsonObject data)
    {
        lock (gate)
        {
            var room = rooms.FirstOrDefault(r => r.Name == roomName);
            if (room == null) return;
            var marked = (JsonObject)data.DeepClone();
            marked[ServerMark] = true;
            Broadcast(room, "relay", ev, marked, stampRelay: true);
        }
    }

    static readonly HashSet<string> RelayEvents = new() { "join", "leave", "disconnect", "moveuser", "gameStart", "setGameId" };

    void Join(Socket from, JsonObject data, bool isBot)
    {
        Room? room;
        if (isBot)
        {
            if (!Str(data, "userId").Contains("Ludo")) return;
            room = rooms.LastOrDefault(r => from.Rooms.Contains(r.Name));
            if (room == null) return;
        }
        else
        {
            var lobby = Str(data, "lobbyId");
            var seats = (int?)Num(data, "maxp") is 2 ? 2 : 4;
            // The room of this table where the player already sits (started or not) comes first: a player
            // coming back on a new connection takes its seat over.
            room = rooms.FirstOrDefault(r => r.LobbyId == lobby && r.Users.Any(u => u.Member != null && u.Member.PlayerId == from.PlayerId))
                   ?? rooms.FirstOrDefault(r => r.LobbyId == lobby && r.Seats == seats && !r.Started && !r.IsFull);
            if (room == null)
            {
                room = new Room($"{lobby}_{++roomCounter}", lobby, seats);
                rooms.Add(room);
            }
        }
        var user = (JsonObject)data.DeepClone();
        // The relay seats the signed-in player, not whoever the payload names.
        if (!isBot) user["userId"] = from.PlayerId;
        var id = Str(user, "userId");
        var seated = room.Users.FindIndex(u => Str(u.User, "userId") == id);
        if (seated < 0)
        {
            if (room.IsFull) return;
            room.Users.Add((isBot ? null : from, user));
        }
        else if (!isBot && room.Users[seated].Member != from)
        {
            // The new connection takes the seat; the old one can no longer speak for the player.
            room.Users[seated].Member?.Rooms.Remove(room.Name);
            room.Users[seated] = (from, room.Users[seated].User);
        }
        from.Rooms.Add(room.Name);
        var users = new JsonArray(room.Users.Select(u => (JsonNode)u.User.DeepClone()).ToArray());
        Broadcast(room, "relay", "join", new JsonObject { ["roomName"] = room.Name, ["users"] = users });
    }

    void Disconnected(Socket s)
    {
        lock (gate)
            foreach (var r in rooms.Where(r => s.Rooms.Contains(r.Name)).ToArray())
                RemoveMember(r, s, "disconnect");
    }

    void RemoveMember(Room room, Socket s, string ev)
    {
        s.Rooms.Remove(room.Name);
        var idx = room.Users.FindIndex(u => u.Member == s);
        if (idx < 0) return;
        var userId = Str(room.Users[idx].User, "userId");
        room.Users.RemoveAt(idx);
        var users = new JsonArray(room.Users.Select(u => (JsonNode)u.User.DeepClone()).ToArray());
        var notice = new JsonObject { ["room"] = room.Name, ["userId"] = userId, ["users"] = users };
        if (room.Users.All(u => u.Member == null))
        {
            // Nobody is left to tell, but the server still learns that the last player went (a bot
            // match whose player leaves is the bot's).
            Delivered?.Invoke(room.Name, "relay", ev, notice);
            rooms.Remove(room);
            return;
        }
        Broadcast(room, "relay", ev, notice);
    }

    Room? MemberRoom(Socket s, string name) =>
        s.Rooms.Contains(name) ? rooms.FirstOrDefault(r => r.Name == name) : null;

    void Broadcast(Room room, string from, string ev, JsonNode? data, bool stampRelay = false)
    {
        Delivered?.Invoke(room.Name, from, ev, data?.DeepClone() as JsonObject);
        // Room messages carry their verified sender and the room's seq, as the relay stamps them.
        var seq = ++room.Seq;
        var sent = new JsonObject { ["ev"] = ev, ["data"] = data?.DeepClone(), ["seq"] = seq };
        if (from != "relay" || stampRelay) sent["from"] = from;
        room.Recent.Enqueue(sent);
        while (room.Recent.Count > 64) room.Recent.Dequeue();
        // A seat held for a connection that dropped (a blip) reaches nobody until the player joins again.
        foreach (var member in room.Users.Select(u => u.Member).Where(m => m != null && m.Rooms.Contains(room.Name)).Distinct())
            member!.Receive("res", sent.DeepClone());
    }

    static string Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[key]?.ToString() ?? "";

    static double? Num(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v) return null;
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<string>(out var s) && double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var p)) return p;
        return null;
    }
}
