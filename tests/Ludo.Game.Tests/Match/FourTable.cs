using System.Text.Json.Nodes;
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// Four match worlds at one table, stepped together, with every announced message carried to every
/// client the way the room relays it (the sender included) and replayed as the dispatcher would.
/// With a latency, each message reaches the relay and then each client a random number of frames
/// later, in the relay's order for every client, as over a real network.
/// </summary>
public sealed class FourTable
{
    public MatchHarness[] Clients { get; }
    readonly int[] read = new int[4];
    readonly Random net;
    readonly int maxDelayFrames;
    readonly Queue<(long At, string Ev, JsonObject Data, bool Own)>[] inbox =
        Enumerable.Range(0, 4).Select(_ => new Queue<(long, string, JsonObject, bool)>()).ToArray();
    readonly long[] lastAt = new long[4];
    long frame;

    /// <param name="maxDelayFrames">Each leg (to the relay, from it) takes 0 to this many frames; 0 delivers at once.</param>
    public FourTable(int modeType = 1, int seed = 7, int maxDelayFrames = 0, bool autoPlay = true, int? fixedRoll = null)
    {
        Clients = Enumerable.Range(1, 4).Select(seat => new MatchHarness(localSeat: seat, modeType: modeType, seed: seed + seat, fixedRoll: fixedRoll)).ToArray();
        net = new Random(seed);
        this.maxDelayFrames = maxDelayFrames;
        // Each seat is played by a person at its screen.
        if (autoPlay)
            foreach (var c in Clients) c.Do(() => c.World.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>());
    }

    /// <summary>No message on its way and no token walking on any board: the moment boards must agree.</summary>
    public bool Quiet() => inbox.All(q => q.Count == 0) && Clients.All(c => c.Lm.pasaSocketList.All(t => t.IsDestroyed || !t.isMoving))
                           ;

    public int TurnHolder()
    {
        for (var i = 0; i < 4; i++)
            if (Clients[i].Dm.isDiceClick) return i + 1;
        return 0;
    }

    /// <summary>Hand-overs sent so far by any client.</summary>
    public int HandOvers { get; private set; }

    /// <summary>Called after every frame of every client, before the messages move.</summary>
    public Action? EveryFrame { get; set; }

    public void Settle(float seconds) => SettleUntil(() => false, seconds);

    public bool SettleUntil(Func<bool> done, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += MatchHarness.FrameDt)
        {
            if (done()) return true;
            foreach (var c in Clients) c.Advance(MatchHarness.FrameDt);
            frame++;
            EveryFrame?.Invoke();
            Relay();
        }
        return done();
    }

    int Delay() => maxDelayFrames == 0 ? 0 : net.Next(0, maxDelayFrames + 1);

    void Relay()
    {
        for (var i = 0; i < 4; i++)
        {
            var sent = Clients[i].Sent();
            for (; read[i] < sent.Count; read[i]++)
            {
                var (ev, data) = sent[read[i]];
                if (ev is "LudoDiceChangeData" or "LudoDiceChangeDataBot") HandOvers++;
                var atRelay = frame + Delay();
                for (var j = 0; j < 4; j++)
                {
                    // One connection per client: what the relay sent first arrives first.
                    var at = Math.Max(lastAt[j], atRelay + Delay());
                    lastAt[j] = at;
                    inbox[j].Enqueue((at, ev, data, j == i));
                }
            }
        }
        for (var j = 0; j < 4; j++)
            while (inbox[j].Count > 0 && inbox[j].Peek().At <= frame)
            {
                var (_, ev, data, own) = inbox[j].Dequeue();
                Deliver(Clients[j], own, ev, data);
            }
    }

    static void Deliver(MatchHarness to, bool own, string ev, JsonObject d)
    {
        int Int(string k) => d[k]?.GetValue<int>() ?? 0;
        var id = d["PlayerID"]?.GetValue<string>() ?? "";
        // As the dispatcher: a roll or a move is replayed only when neither its sender nor its seat is this client's.
        var others = !own && id != to.Dm.playerData.id && Int("PlayerNo") != to.Dm.playerNo;
        switch (ev)
        {
            case "LudoDiceData" when others:
                if (to.Dm.modeType == 3) to.Do(() => to.Lm.GenerateDiceNumber_SocketDiceLess(Int("DiceNo"), to.Dm.playerNo, Int("PlayerNo")));
                else to.OtherRolls(Int("DiceNo"), Int("PlayerNo"));
                break;
            case "LudoData" when others:
                to.OtherMoves(Int("PlayerNo"), Int("TokenNo"), Int("TokenMove"));
                break;
            case "LudoDiceChangeData":
                to.OtherHandsOver(id, Int("PlayerNo"));
                break;
            case "LudoDiceChangeDataBot":
                to.BotTurnBegan(id, Int("PlayerRoundChecker"));
                break;
            case "DecreaseLife":
                to.AdminDecreasedLife();
                break;
        }
    }
}
