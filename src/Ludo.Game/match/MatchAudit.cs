namespace Ludo.Game;

/// <summary>
/// Watches a match from outside the rules, frame by frame: every token stays on its path, a token at
/// home never moves again, and each quadrant's score is what its own moves and losses earned (a step
/// one point, home 56, a killed token its path number less one, never below zero).
/// </summary>
public sealed class MatchAudit
{
    sealed class Seen
    {
        public int Path;
        public bool Home;
        public bool WalkingBack;
    }

    readonly Dictionary<PasaManage, Seen> seen = new();
    readonly int[] expected = new int[5];
    public List<string> Violations { get; } = new();
    public int Kills { get; private set; }
    public int Checks { get; private set; }
    public int Expected(int q) => q is >= 1 and <= 4 ? expected[q] : 0;

    void Fail(string what)
    {
        if (Violations.Count < 20) Violations.Add(what);
    }

    /// <summary>Checks the board as it stands now against what was seen at the last check.</summary>
    public void Check(LudoManager lm)
    {
        Checks++;
        foreach (var t in lm.pasaSocketList)
        {
            if (t.IsDestroyed) continue;
            var q = t.orgParentNo;
            var p = t.pasaCurrentNo;
            if (p is < 0 or > 57) Fail($"token {q}.{t.playerSubNo} on path {p}");
            if (!seen.TryGetValue(t, out var s))
            {
                seen[t] = s = new Seen { Path = p };
                continue;
            }
            if (s.Home && p != 57) Fail($"token {q}.{t.playerSubNo} left home for path {p}");

            if (p < s.Path)
            {
                if (!s.WalkingBack)
                {
                    Kills++;
                    s.WalkingBack = true;
                    if (q is >= 1 and <= 4) expected[q] = Math.Max(0, expected[q] - (s.Path - 1));
                }
            }
            else if (p > s.Path)
            {
                s.WalkingBack = false;
                // Leaving the yard, or landing on the start square at the end of a walk back, earns nothing.
                var gain = s.Path == 0 ? 0 : p - s.Path;
                if (q is >= 1 and <= 4) expected[q] += gain;
            }
            if (s.WalkingBack && !t.isMoving) s.WalkingBack = false;
            if (t.isPasaWin && !s.Home)
            {
                s.Home = true;
                if (q is >= 1 and <= 4) expected[q] += 56;
            }
            s.Path = p;
        }
        for (var q = 1; q <= 4; q++)
        {
            var score = lm.ScoreOf(q);
            if (score >= 0 && score != expected[q]) Fail($"quadrant {q} scores {score}, its moves earned {expected[q]}");
            if (score != expected[q]) expected[q] = Math.Max(score, 0);
        }
    }
}
