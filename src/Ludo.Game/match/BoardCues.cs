using System.Globalization;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// What the board itself cannot say: how many tokens stand on a square (a stack of three or four
/// shrinks them past counting), and that a token was just killed: a flash where it fell and the points
/// its player lost, floating off that player's score. It reads the tokens and the scores the match
/// controller keeps and writes nothing the rules use.
/// </summary>
public sealed class BoardCues : Behaviour
{
    public LudoManager? lm;
    /// <summary>The canvas layer the counts, flashes and lost points are drawn in, over the board.</summary>
    public Node? layer;

    public const float FlashSeconds = 0.7f, LostPointsSeconds = 1.4f;
    static readonly Rgba BadgeInk = Rgba.Bytes(14, 22, 48), LostRed = Rgba.Bytes(214, 44, 56);

    readonly List<Node> badges = new();
    readonly Dictionary<(int X, int Y), (Vec2 Square, int Count)> squares = new();
    readonly HashSet<PasaManage> walkingBack = new();
    readonly int[] lastScores = new int[5];
    bool scoresRead;

    /// <summary>The counts on show, by square (board units), for tests and the gallery.</summary>
    public IEnumerable<(Vec2 Square, int Count)> Stacks => squares.Values.Where(v => v.Count > 1);

    /// <summary>Kills shown so far in this match.</summary>
    public int KillsShown { get; private set; }

    protected override void Update()
    {
        if (lm == null || layer == null || lm.Node.IsDestroyed) return;
        CountStacks();
        WatchKills();
        WatchScores();
    }

    // ---- stacks ----

    /// <summary>The square a token stands on, or null while it walks, waits in its yard or is home.</summary>
    Vec2? SquareOf(PasaManage t)
    {
        if (t.IsDestroyed || !t.Node.ActiveInHierarchy || t.isMoving || t.isWalkingBack || t.isPasaWin) return null;
        var path = lm!.PathList(t.isPlayer ? 1 : t.orgParentNo);
        var p = t.pasaCurrentNo;
        if (p < 1 || p > 56 || p > path.Count) return null;
        return path[p - 1].LocalPosition;
    }

    void CountStacks()
    {
        squares.Clear();
        foreach (var obj in lm!.pasaObjects)
        {
            if (obj.IsDestroyed || obj.GetComponent<PasaManage>() is not { } t || SquareOf(t) is not { } at) continue;
            var key = ((int)MathF.Round(at.X * 100), (int)MathF.Round(at.Y * 100));
            squares[key] = (at, squares.TryGetValue(key, out var seen) ? seen.Count + 1 : 1);
        }
        var shown = 0;
        foreach (var (at, count) in squares.Values)
        {
            if (count < 2) continue;
            var badge = Badge(shown++);
            // The square's upper right corner, clear of the tokens' heads.
            var corner = at + new Vec2(BoardLayout.Cell * 0.36f, BoardLayout.Cell * 0.36f);
            badge.LocalPosition = World.Camera.WorldToCanvas(corner);
            if (badge.Find("Count")?.GetComponent<Text>() is { } label) label.text = count.ToString(CultureInfo.InvariantCulture);
            if (!badge.ActiveSelf) badge.SetActive(true);
        }
        for (var i = shown; i < badges.Count; i++)
            if (badges[i].ActiveSelf) badges[i].SetActive(false);
    }

    Node Badge(int i)
    {
        if (i < badges.Count) return badges[i];
        var n = layer!.AddChild("StackCount" + (i + 1));
        n.Size = new Vec2(26, 26);
        var back = n.AddComponent<Image>();
        back.Sprite = "circle";
        back.Color = BadgeInk;
        back.RaycastTarget = false;
        var rim = n.AddChild("Rim");
        rim.Size = n.Size;
        var r = rim.AddComponent<Image>();
        r.Sprite = "circle";
        r.Color = Rgba.White;
        r.Outline = 2;
        r.RaycastTarget = false;
        var count = n.AddChild("Count");
        count.Size = n.Size;
        var t = count.AddComponent<Text>();
        t.FontSize = 18;
        t.Bold = true;
        t.Color = Rgba.White;
        badges.Add(n);
        return n;
    }

    // ---- kills ----

    // Every frame of a match: two plain loops rather than a joined sequence.
    void WatchKills()
    {
        foreach (var t in lm!.pasaSocketList) WatchKill(t);
        foreach (var t in lm.currentPlayerPasaList) WatchKill(t);
    }

    void WatchKill(PasaManage t)
    {
        if (t.IsDestroyed) return;
        if (!t.isWalkingBack)
        {
            walkingBack.Remove(t);
            return;
        }
        // The first frame of the walk back: the token still stands (one step back at most) where it fell.
        if (walkingBack.Add(t)) Flash(t.pasaObj.WorldPosition, lm!.QuadrantColour(t.orgParentNo));
    }

    void Flash(Vec2 boardPos, Rgba victim)
    {
        KillsShown++;
        var at = World.Camera.WorldToCanvas(boardPos);
        var flash = layer!.AddChild("KillFlash");
        flash.LocalPosition = at;
        flash.Size = new Vec2(130, 130);
        var glow = flash.AddComponent<Image>();
        glow.Sprite = "glow";
        glow.Color = Rgba.Bytes(255, 70, 60, 235);
        glow.RaycastTarget = false;
        var ring = flash.AddChild("Ring");
        ring.Size = new Vec2(70, 70);
        var r = ring.AddComponent<Image>();
        r.Sprite = "circle";
        r.Color = victim;
        r.Outline = 6;
        r.RaycastTarget = false;
        flash.LocalScale = new Vec2(0.35f, 0.35f);
        flash.ScaleTo(1.3f, FlashSeconds * 0.6f).SetEase(Ease.OutQuad);
        flash.FadeTo(0f, FlashSeconds * 0.5f).SetDelay(FlashSeconds * 0.5f);
        flash.Delay(FlashSeconds, flash.Destroy);
    }

    // ---- points lost ----

    void WatchScores()
    {
        for (var q = 1; q <= 4; q++)
        {
            var now = lm!.ScoreOf(q);
            var before = lastScores[q];
            lastScores[q] = now;
            // -1 marks a quadrant whose player left: not points lost.
            if (!scoresRead || now < 0 || before < 0 || now >= before) continue;
            LostPoints(q, before - now);
        }
        scoresRead = true;
    }

    void LostPoints(int q, int points)
    {
        if (lm!.playerScores.Length < q || lm.playerScores[q - 1] is not { } score || !score.Node.ActiveInHierarchy) return;
        // A red pill, readable over the card and the board alike, drifting from the score towards the board.
        // Over the cards, so on the panel layer, not the board's.
        var n = (lm.notATurnParent ?? layer!).AddChild("LostPoints");
        n.WorldPosition = score.Node.WorldPosition;
        n.Size = new Vec2(88, 40);
        n.SortOrder = 35;
        var pill = n.AddComponent<Image>();
        pill.Sprite = "rounded";
        pill.CornerRadius = 20;
        pill.Color = LostRed;
        pill.RaycastTarget = false;
        var label = n.AddChild("Points");
        label.Size = n.Size;
        var t = label.AddComponent<Text>();
        t.text = "-" + points.ToString(CultureInfo.InvariantCulture);
        t.FontSize = 28;
        t.Bold = true;
        t.Color = Rgba.White;
        var towardsBoard = q is 2 or 3 ? 70f : -70f;
        n.MoveTo(n.LocalPosition + new Vec2(0, towardsBoard), LostPointsSeconds * 0.5f).SetEase(Ease.OutQuad);
        n.FadeTo(0f, LostPointsSeconds * 0.3f).SetDelay(LostPointsSeconds * 0.7f);
        n.Delay(LostPointsSeconds, n.Destroy);
    }
}
