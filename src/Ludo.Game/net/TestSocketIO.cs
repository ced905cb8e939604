using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The socket controller, kept for the whole run: one Socket.IO connection to the relay, the room the
/// player is in, the relay envelope for match messages and the dispatch of everything the relay sends.
/// Split over TestSocketIO.*.cs: connection here, dispatch, match-message receivers, room operations.
/// </summary>
public partial class TestSocketIO : Behaviour
{
    public static TestSocketIO Instace => World.Require.Get<TestSocketIO>()!;
    public static TestSocketIO? InstaceOrNull => World.Current?.Get<TestSocketIO>();

    public ISocketIO? socket_;
    /// <summary>Name of the room the player is in; empty when in no room.</summary>
    public string roomid = "";
    /// <summary>The last seated-users list the relay sent (JSON text), kept for reference.</summary>
    public string userdata = "";
    /// <summary>Play time of the chosen table in minutes.</summary>
    public float playTime;
    /// <summary>The table box the player joined from.</summary>
    public Tour_Data? tournamentData;

    /// <summary>One JSON line per message sent or received, for replaying a disputed match.</summary>
    public MatchLog matchLog { get; private set; } = MatchLog.InMemory();

    /// <summary>Replaces the match log (a headless run that keeps none, say).</summary>
    public void UseMatchLog(MatchLog log)
    {
        matchLog.Dispose();
        matchLog = log;
    }

    // The token the socket was made with: a sign-in after start-up needs a socket made with the new one.
    string socketToken = "";
    bool connectAsked, waitingLogged;

    static DataManager? Dm => DataManager.InstanceOrNull;

    /// <summary>
    /// A controller for a match played on this machine alone (against a bot, no lobby): it opens no
    /// connection, and what the match sends is counted and logged but goes nowhere.
    /// </summary>
    public bool IsOffline { get; private set; }

    /// <summary>The controller of an offline match, made before it wakes so that it never opens a socket.</summary>
    public static TestSocketIO Offline() => new() { IsOffline = true };

    /// <summary>
    /// The room is on this machine (a match against a bot, several people at one window): the
    /// connection ends in this process, so it needs no sign-in, and no match of it is paid or reported.
    /// </summary>
    public bool IsLocal => connectLocally != null;

    /// <summary>Nothing this controller sends leaves the machine: offline, or a room on this machine.</summary>
    public bool StaysOnThisMachine => IsOffline || IsLocal;

    Func<ISocketIO>? connectLocally;

    /// <summary>The controller of a room on this machine, made before it wakes so that it never opens a socket elsewhere.</summary>
    public static TestSocketIO OnThisMachine(Func<ISocketIO> connect) => new() { connectLocally = connect };

    /// <summary>Closes the connection for good and joins rooms on this machine from now on, through connect.</summary>
    public void UseRoomOnThisMachine(Func<ISocketIO> connect)
    {
        GoOffline();
        ClearRoom();
        IsOffline = false;
        connectLocally = connect;
        connectAsked = false;
        CreateSocket();
        EnsureConnected();
    }

    /// <summary>Closes the connection for good: from now on this controller sends nothing anywhere.</summary>
    public void GoOffline()
    {
        connectLocally = null;
        IsOffline = true;
        unsent.Clear();
        var old = socket_;
        socket_ = null;
        old?.Disconnect();
        (old as IDisposable)?.Dispose();
    }

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        World.Services.Device.KeepScreenOn(true);
        DontDestroyOnLoad();
        matchLog = MatchLog.Open(World);
        if (IsOffline) return;
        CreateSocket();
        EnsureConnected();
    }

    protected override void OnDestroy()
    {
        World.Release(this);
        matchLog.Dispose();
    }

    string StoredToken() => World.Settings.GetProtectedString("token", "");

    void CreateSocket()
    {
        socketToken = StoredToken();
        refused = false;
        closedByRelay = false;
        var socket = connectLocally?.Invoke() ?? World.Services.CreateSocket();
        socket_ = socket;
        socket.Connected += () =>
        {
            World.Log.Debug("[SocketIO] Open received===::: open " + socket.Id);
            if (socket != socket_) return;
            refused = false;
            FlushUnsent();
            // A socket made to replace one that dropped in a room asks for its seat again, as a reconnection does.
            if (rejoinOnConnect)
            {
                rejoinOnConnect = false;
                Rejoin();
            }
        };
        socket.Error += e =>
        {
            World.Log.Debug("[SocketIO] Error received===::: error ---" + e);
            if (socket != socket_ || !IsAuthRefusal(e)) return;
            refused = true;
            AuthRefused();
        };
        socket.Disconnected += reason =>
        {
            if (socket != socket_) return;
            World.Log.Debug("[SocketIO] Close received===::: close " + reason);
            matchLog.Note("drop", reason);
            seqSinceDrop = false;
            gapSinceDrop = false;
            HoldAfterDrop();
            // The relay closed it on purpose (its token was revoked, say): the client library does not come
            // back from that by itself, so a new socket is made (see Update).
            if (reason == ServerClosedReason)
            {
                closedByRelay = true;
                closedAt = World.UnscaledTime;
            }
        };
        socket.Reconnected += attempts =>
        {
            if (socket != socket_) return;
            World.Log.Debug("[SocketIO] Reconnected===::: after " + attempts + " attempts");
            matchLog.Note("return", attempts.ToString(CultureInfo.InvariantCulture));
            Rejoin();
        };
        socket.On("res", payload =>
        {
            if (socket != socket_) return;
            var text = payload?.ToJsonString() ?? "null";
            HandelEvents(text);
        });
        socket.On("pong", payload => World.Log.Debug("Ping pong is called===::: pong " + (payload?.ToJsonString() ?? "")));
    }

    /// <summary>
    /// Connects once a bearer token is stored. Start-up calls it, and so does the sign-in flow right
    /// after storing the token: a socket made before sign-in (without a token) is replaced first,
    /// because the relay only admits a socket whose handshake carries a valid token.
    /// </summary>
    public void EnsureConnected()
    {
        if (IsOffline) return;
        if (IsLocal)
        {
            if (connectAsked || socket_ == null) return;
            connectAsked = true;
            socket_.Connect();
            return;
        }
        var token = StoredToken();
        if (token.Length == 0)
        {
            if (!waitingLogged) World.Log.Debug("[SocketIO] waiting for sign-in before connecting");
            waitingLogged = true;
            return;
        }
        if (token != socketToken && socket_ != null) ReplaceSocket();
        if (connectAsked || socket_ == null) return;
        connectAsked = true;
        socket_.Connect();
    }

    /// <summary>The name the lobby's sign-in code may know this by.</summary>
    public void Reconnect() => EnsureConnected();

    /// <summary>The client library's reason for a connection the server closed on purpose.</summary>
    public const string ServerClosedReason = "io server disconnect";
    /// <summary>How long after the relay closed the connection a new socket is made: not at once, so a relay that keeps closing it is not hammered.</summary>
    public const float ReplaceAfterSeconds = 2f;
    bool closedByRelay, rejoinOnConnect;
    double closedAt;

    /// <summary>A new socket for the stored token in place of the current one; in a room, it asks for the seat again once connected.</summary>
    void ReplaceSocket()
    {
        var old = socket_;
        socket_ = null;
        try
        {
            old?.Disconnect();
            (old as IDisposable)?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
        rejoinOnConnect = roomid.Length > 0;
        CreateSocket();
        connectAsked = false;
        EnsureConnected();
    }

    /// <summary>The relay turns a handshake away with "unauthorized" when the token it carried has ended.</summary>
    public static bool IsAuthRefusal(string error) => error.Contains("unauthorized", StringComparison.OrdinalIgnoreCase);

    /// <summary>At most one sign-in of the socket's own every this many seconds, so a relay that refuses every token is not hammered.</summary>
    public const float RenewEverySeconds = 30f;
    double lastRenewalAt = double.NegativeInfinity;
    bool renewing, refused;

    /// <summary>Whether the socket is signing in again after its token was refused.</summary>
    public bool IsRenewing => renewing;

    // A refused socket is never tried again by the client library: without this the player would wait in
    // the lobby for a room that can never answer. With a newer token stored (a sign-in replaced the one this
    // socket was made with), the socket is made again with it; otherwise the player is signed in again
    // silently, as a refused backend call is, and the socket made with the token that gives.
    void AuthRefused()
    {
        if (StoredToken() != socketToken)
        {
            World.Log.Info("[SocketIO] the relay refused an ended token; connecting with the current one");
            EnsureConnected();
            return;
        }
        if (renewing || World.UnscaledTime - lastRenewalAt < RenewEverySeconds)
        {
            World.Log.Debug("[SocketIO] refused again; a sign-in was tried " + (World.UnscaledTime - lastRenewalAt).ToString("0", CultureInfo.InvariantCulture) + " s ago");
            return;
        }
        _ = RenewThenConnect();
    }

    async Task RenewThenConnect()
    {
        renewing = true;
        lastRenewalAt = World.UnscaledTime;
        World.Log.Info("[SocketIO] the relay refused the token; signing in again");
        try
        {
            var renewed = await SessionRenewal.Renew(World);
            if (IsDestroyed) return;
            if (!renewed) World.Log.Warn("[SocketIO] could not sign in again after the relay refused the token");
            // A new token makes a new socket at once; without one the next refusal or token change tries again.
            EnsureConnected();
        }
        finally
        {
            renewing = false;
        }
    }

    float tokenCheckAt;

    // Sign-in stores the token without telling anyone: look for it (or for a new one) once a second.
    protected override void Update()
    {
        if (IsOffline || World.UnscaledTime < tokenCheckAt) return;
        tokenCheckAt = (float)World.UnscaledTime + 1f;
        if (IsLocal)
        {
            FlushUnsent();
            AskForRoomAgain();
            return;
        }
        if (!connectAsked || StoredToken() != socketToken) EnsureConnected();
        // Refused and not signed in again yet (the last try failed): try once more when its time comes.
        else if (refused && !renewing && World.UnscaledTime - lastRenewalAt >= RenewEverySeconds) AuthRefused();
        else if (closedByRelay && socket_ is { IsConnected: false } && World.UnscaledTime - closedAt >= ReplaceAfterSeconds)
        {
            World.Log.Info("[SocketIO] the relay closed the connection; connecting again");
            ReplaceSocket();
        }
        FlushUnsent();
        AskForRoomAgain();
        ReturnOverdue();
    }

    /// <summary>Emits a room-management event straight to the relay.</summary>
    void Emit(string ev, JsonObject data)
    {
        matchLog.Write("out", ev, data);
        Send(ev, data);
    }

    // What is emitted before the connection opens (a Join pressed while the socket made at sign-in
    // is still connecting) waits here, in order, and goes out the moment it opens; emitted into a
    // socket that is not connected it would be lost, and the player would wait for a room forever.
    readonly Queue<(string Ev, JsonNode Payload)> unsent = new();

    void Send(string ev, JsonNode payload)
    {
        if (IsOffline) return;
        var socket = socket_;
        if (socket == null || !socket.IsConnected || unsent.Count > 0)
        {
            World.Log.Debug("[SocketIO] " + ev + " waits for the connection");
            unsent.Enqueue((ev, payload));
            return;
        }
        socket.Emit(ev, payload);
    }

    void FlushUnsent()
    {
        var socket = socket_;
        while (socket != null && socket.IsConnected && unsent.Count > 0)
        {
            var (ev, payload) = unsent.Dequeue();
            socket.Emit(ev, payload);
        }
    }

    /// <summary>Events still waiting for the connection to open.</summary>
    public int UnsentCount => unsent.Count;

    readonly Dictionary<string, int> sent = new();

    /// <summary>How many match messages of this event this client has sent to the room (headless summaries count moves with it).</summary>
    public int SentCount(string ev) => sent.GetValueOrDefault(ev);

    /// <summary>Wraps a match message in the relay envelope and sends it to the room.</summary>
    public void Senddata(string ev, JsonObject data)
    {
        // The numbering the message's seats are written in (see LudoManager.TranslateSeat); left out
        // until the first departure, so a match nobody leaves speaks exactly as before.
        if (World.Get<LudoManager>() is { seatEpoch: > 0 } lm && !data.ContainsKey("SeatEpoch")) data["SeatEpoch"] = lm.seatEpoch;
        var envelope = new JsonObject { ["room"] = roomid, ["ev"] = ev, ["data"] = data };
        if (World.Log.WritesDebug) World.Log.Debug("SendData===:::", envelope.ToJsonString());
        sent[ev] = sent.GetValueOrDefault(ev) + 1;
        matchLog.Write("out", ev, data);
        if (IsOffline) return;
        if (holdingOut)
        {
            // Back from a drop, the room must first hear again what the relay that went away never read.
            World.Log.Debug("[SocketIO] " + ev + " waits until the room has heard this client's return");
            heldOut.Add(envelope);
            return;
        }
        SendTracked(envelope);
    }

    void SendTracked(JsonObject envelope)
    {
        unechoed.Add((++sentNumber, envelope));
        if (unechoed.Count > MaxUnechoed) unechoed.RemoveAt(0);
        Send("sendToRoom", envelope);
    }

    // ---- what the relay never heard ----

    /// <summary>
    /// Match messages sent and not yet heard back (the relay sends every member's message to the sender
    /// too), oldest first, each with its number. A message written into a connection whose relay died
    /// before reading it is lost without an error; a return sends these again (see ReturnHeard).
    /// </summary>
    readonly List<(long N, JsonObject Envelope)> unechoed = new();
    const int MaxUnechoed = 256;
    long sentNumber;

    /// <summary>Messages sent again after a return because the relay had never passed them on.</summary>
    public int Resent { get; private set; }

    /// <summary>
    /// The relay passed this client's own message on: it and anything sent before it are settled (the
    /// relay keeps each connection's order; one it dropped, a refused roll say, was dropped for good).
    /// </summary>
    void HeardOwn(string ev)
    {
        var i = unechoed.FindIndex(u => Text(u.Envelope, "ev") == ev);
        if (i >= 0) unechoed.RemoveRange(0, i + 1);
    }

    // After a drop in a match, the match messages this client makes wait (holdingOut) until the room
    // has heard its return: a marker sent after its join comes back, and everything the relays passed
    // on from it before has come back by then (the replay of what it missed included). What has not
    // was lost in a relay that died: it is sent again first, then what waited, so the room hears this
    // client's messages once and in the order it made them.
    bool holdingOut;
    readonly List<JsonObject> heldOut = new();
    string returnTag = "";
    long returnAskedAt;
    /// <summary>Real seconds after which a return that was never heard back lets the waiting messages go.</summary>
    const double ReturnHeardSeconds = 10;

    void HoldAfterDrop()
    {
        if (roomid.Length > 0 && MatchOpen) holdingOut = true;
    }

    /// <summary>Sent right after the rejoin's join: its echo says the room has heard everything before it.</summary>
    void MarkReturn()
    {
        if (!holdingOut) return;
        returnTag = Guid.NewGuid().ToString("N");
        returnAskedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        var dm = Dm;
        Send("sendToRoom", new JsonObject
        {
            ["room"] = roomid,
            ["ev"] = "msg",
            ["data"] = new JsonObject { ["msg"] = "back", ["PlayerID"] = LocalId, ["RoomId"] = roomid, ["TournamentID"] = dm?.tournamentID ?? "", ["Tag"] = returnTag },
        });
    }

    void ReturnHeard(bool resend)
    {
        returnTag = "";
        holdingOut = false;
        // After a gap this cannot be told (the missing numbers may be these); the state the others send decides.
        if (resend && seqSinceDrop && !gapSinceDrop)
        {
            foreach (var (_, envelope) in unechoed.ToList())
            {
                var ev = Text(envelope, "ev");
                World.Log.Debug("[SocketIO] " + ev + " was never passed on by the relay that went away: sending it again");
                matchLog.Note("resend", ev);
                Resent++;
                Send("sendToRoom", envelope.DeepClone());
            }
        }
        var waiting = heldOut.ToList();
        heldOut.Clear();
        foreach (var envelope in waiting) SendTracked(envelope);
    }

    /// <summary>A return never heard back (the relay refused the marker, say) holds nothing for long.</summary>
    void ReturnOverdue()
    {
        if (returnTag.Length == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(returnAskedAt).TotalSeconds < ReturnHeardSeconds) return;
        World.Log.Warn("[SocketIO] the room never confirmed this client's return; sending what waited");
        ReturnHeard(resend: false);
    }

    void ForgetReturn()
    {
        holdingOut = false;
        heldOut.Clear();
        returnTag = "";
        unechoed.Clear();
    }

    /// <summary>The test message of the developer's button.</summary>
    public void Senddata_Btn() => Senddata("msg", new JsonObject { ["msg"] = "Hello" });
}
