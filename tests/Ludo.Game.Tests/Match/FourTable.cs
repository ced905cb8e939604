using System.Text.Json.Nodes;
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// Four match worlds at one table, stepped together, with every announced message carried to every
/// client the way the room relays it (the sender included) and replayed as the dispatcher would.
/// </summary>
public sealed class FourTable
{
    public MatchHarness[] Clients { get; }
    readonly int[] read = new int[4];

    public FourTable(int modeType = 1, int seed = 7)
    {
        Clients = Enumerable.Range(1, 4).Select(seat => new MatchHarness(localSeat: seat, modeType: modeType, seed: seed + seat)).ToArray();
        // Each seat is played by a person at its screen.
        foreach (var c in Clients) c.Do(() => c.World.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>());
    }

    public int TurnHolder()
    {
        for (var i = 0; i < 4; i++)
            if (Clients[i].Dm.isDiceClick) return i + 1;
        return 0;
    }

    public void Settle(float seconds) => SettleUntil(() => false, seconds);

    public void SettleUntil(Func<bool> done, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds && !done(); t += MatchHarness.FrameDt)
        {
            foreach (var c in Clients) c.Advance(MatchHarness.FrameDt);
            Relay();
        }
    }

    void Relay()
    {
        for (var i = 0; i < 4; i++)
        {
            var sent = Clients[i].Sent();
            for (; read[i] < sent.Count; read[i]++)
            {
                var (ev, data) = sent[read[i]];
                for (var j = 0; j < 4; j++) Deliver(Clients[j], j == i, ev, data);
            }
        }
    }

    static void Deliver(MatchHarness to, bool own, string ev, JsonObject d)
    {
        int Int(string k) => d[k]?.GetValue<int>() ?? 0;
        var id = d["PlayerID"]?.GetValue<string>() ?? "";
        switch (ev)
        {
            case "LudoDiceData" when !own:
                if (to.Dm.modeType == 3) to.Do(() => to.Lm.GenerateDiceNumber_SocketDiceLess(Int("DiceNo"), to.Dm.playerNo, Int("PlayerNo")));
                else to.OtherRolls(Int("DiceNo"), Int("PlayerNo"));
                break;
            case "LudoData" when !own:
                to.OtherMoves(Int("PlayerNo"), Int("TokenNo"), Int("TokenMove"));
                break;
            case "LudoDiceChangeData":
                to.OtherHandsOver(id, Int("PlayerNo"));
                break;
            case "LudoDiceChangeDataBot":
                to.BotTurnBegan(id, Int("PlayerRoundChecker"));
                break;
        }
    }
}
