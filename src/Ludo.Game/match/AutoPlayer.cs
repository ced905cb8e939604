using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// Plays the local seat the way a person at the screen would: rolls when the die is open, then taps a
/// square or a yard token that the roll can move, each after a short random pause. Headless runs and
/// the lobby's automated clients put one on a persistent node.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public float minDelay = 0.3f, maxDelay = 0.9f;

    System.Random? random;
    float waitUntil = -1f;
    string pending = "";

    /// <summary>Die taps and token choices made so far.</summary>
    public int rolls, choices;

    System.Random Random => random ??= MixedSeed.NewRandom(World.Random);

    protected override void Update()
    {
        var lm = LudoManager.InstanceOrNull;
        var dm = DataManager.InstanceOrNull;
        if (lm == null || dm == null || lm.isOpenWin || World.Screens.ActiveScreen != GameScreen.Name) { pending = ""; return; }

        var want = WhatToDo(lm, dm);
        if (want != pending)
        {
            pending = want;
            waitUntil = want == "" ? -1f : (float)World.Time + minDelay + (float)Random.NextDouble() * (maxDelay - minDelay);
            return;
        }
        if (want == "" || World.Time < waitUntil) return;
        pending = "";
        if (want == "roll")
        {
            rolls++;
            Tap("Hud/Player1/Die");
        }
        else if (Choose(lm) is { } target)
        {
            choices++;
            Tap(target);
        }
    }

    static string WhatToDo(LudoManager lm, DataManager dm)
    {
        if (!dm.isDiceClick || lm.isRollShowing) return "";
        if (dm.modeType != Modes.Boost && lm.isClickAvaliableDice == 0) return "roll";
        if (lm.isPathClick && !lm.isPathClickAvaliable && !lm.isCheckEnter && !AnyLocalMoving(lm)) return "choose";
        return "";
    }

    static bool AnyLocalMoving(LudoManager lm)
    {
        // Asked every frame: a plain loop, since Any over the list would allocate an enumerator each time.
        foreach (var t in lm.currentPlayerPasaList) if (t.isMoving) return true;
        return false;
    }

    /// <summary>A tap target the pending number can use: a board token that can move, or a yard token after a six.</summary>
    string? Choose(LudoManager lm)
    {
        var roll = lm.pasaCurrentNo;
        lm.CheckPasaThePlayer();
        var options = lm.pasaCollectList.Where(t => Moves.CanStep(t.pasaCurrentNo, roll)).Select(t => "Taps/Path" + t.pasaCurrentNo).Distinct().ToList();
        if (Moves.OpensYard(roll))
            options.AddRange(lm.currentPlayerPasaList.Where(t => t.pasaCurrentNo == 0 && t.isReadyForClick && !lm.pasaCollectList.Contains(t))
                .Select(t => "Taps/YardToken" + t.playerSubNo));
        return options.Count == 0 ? null : options[Random.Next(options.Count)];
    }

    void Tap(string path)
    {
        var node = World.Canvas.Find(path);
        if (node != null) World.Events.TapAt(node.WorldPosition);
    }
}
