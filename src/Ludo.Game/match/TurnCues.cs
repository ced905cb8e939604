using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// What tells a player at a glance where the match stands: the turn holder's die glows and pulses,
/// "Your turn" shows once each time the turn comes to the local player, and after a roll the local
/// tokens that the number can move pulse until one is chosen. It only reads the match controller's
/// state and touches nothing the rules use.
/// </summary>
public sealed class TurnCues : Behaviour
{
    public const string YourTurnText = "Your turn";
    const float YourTurnSeconds = 1.6f;

    public LudoManager? lm;
    public readonly Node?[] dieHalos = new Node?[4];
    public Node? yourTurn;

    readonly List<Node> pulsing = new();
    readonly List<Node> movable = new();
    int lastLit = -1;
    float yourTurnLeft;

    /// <summary>Tokens currently pulsing as movable (for tests and the gallery).</summary>
    public IReadOnlyList<Node> Pulsing => pulsing;

    /// <summary>How many times "Your turn" has been shown in this match.</summary>
    public int YourTurnShown { get; private set; }

    protected override void Update()
    {
        if (lm == null || lm.Node.IsDestroyed) return;
        var lit = lm.LitQuadrant;
        var t = (float)World.Time;
        for (var q = 1; q <= 4; q++)
        {
            var on = q == lit && !lm.isOpenWin;
            if (dieHalos[q - 1] is { } halo)
            {
                if (halo.ActiveSelf != on) halo.SetActive(on);
                if (on)
                {
                    var s = 1f + 0.08f * MathF.Sin(t * 5f);
                    halo.LocalScale = new Vec2(s, s);
                    halo.Alpha = 0.85f + 0.15f * MathF.Sin(t * 5f);
                }
            }
        }

        if (lit != lastLit)
        {
            if (lit == 1 && lastLit != -1 || lit == 1 && lastLit == -1 && LocalOpens()) ShowYourTurn();
            lastLit = lit;
        }
        if (yourTurn != null && yourTurnLeft > 0)
        {
            // Held back while the opening popup is up, so the two never cover each other.
            if (lm.startGamePopup is { ActiveSelf: true }) return;
            yourTurnLeft -= World.DeltaTime;
            yourTurn.Alpha = Math.Clamp(yourTurnLeft / 0.4f, 0f, 1f);
            if (yourTurnLeft <= 0) yourTurn.SetActive(false);
            else if (!yourTurn.ActiveSelf) yourTurn.SetActive(true);
        }
        UpdatePulses(t);
    }

    bool LocalOpens() => DataManager.InstanceOrNull is { } dm && dm.isDiceClick;

    void ShowYourTurn()
    {
        if (yourTurn == null) return;
        YourTurnShown++;
        yourTurnLeft = YourTurnSeconds;
        yourTurn.Alpha = 1f;
        yourTurn.SetActive(lm?.startGamePopup is not { ActiveSelf: true });
    }

    void UpdatePulses(float t)
    {
        FindMovableTokens();
        foreach (var n in pulsing)
            if (!n.IsDestroyed && !movable.Contains(n) && n.Find("MoveHalo") is { } off) off.SetActive(false);
        pulsing.Clear();
        pulsing.AddRange(movable);
        var s = 1f + 0.18f * (0.5f + 0.5f * MathF.Sin(t * 7f));
        foreach (var n in pulsing)
        {
            if (n.Find("MoveHalo") is not { } halo) continue;
            if (!halo.ActiveSelf) halo.SetActive(true);
            halo.LocalScale = new Vec2(s, s);
            halo.Alpha = 0.8f + 0.2f * MathF.Sin(t * 7f);
        }
    }

    /// <summary>
    /// While the local player must choose: its tokens on the board that the pending number keeps
    /// inside the path, and after a six the tokens still in the yard.
    /// </summary>
    /// <remarks>Fills a list kept from frame to frame: this runs every frame of a match.</remarks>
    void FindMovableTokens()
    {
        movable.Clear();
        var dm = DataManager.InstanceOrNull;
        if (lm == null || dm == null || !dm.isDiceClick || lm.isRollShowing || lm.isOpenWin) return;
        if (!lm.isPathClick || lm.isPathClickAvaliable || lm.isCheckEnter) return;
        foreach (var p in lm.currentPlayerPasaList) if (p.isMoving) return;
        var roll = lm.pasaCurrentNo;
        if (roll is < 1 or > 6) return;
        foreach (var p in lm.currentPlayerPasaList)
        {
            if (p.Node.IsDestroyed || p.isPasaWin || p.isWalkingBack) continue;
            var onBoard = Moves.CanStep(p.pasaCurrentNo, roll);
            var leavesYard = p.pasaCurrentNo == Board.Yard && Moves.OpensYard(roll) && p.isReadyForClick;
            if (onBoard || leavesYard) movable.Add(p.Node);
        }
    }
}
