using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// One token: its place on its colour's path, its board number for comparing with other colours,
/// and the flags the turn engine and the kill rule read. The moves and the walk back live in the
/// other partial files.
/// </summary>
public partial class PasaManage : Behaviour
{
    public bool isMoving;
    /// <summary>Where the designer put the token in its yard.</summary>
    public Vec2 firstPosition;
    public int pasaCurrentNo;
    public Node? pasaParentObj;
    /// <summary>The token's visual object (the token's own node).</summary>
    public Node pasaObj = null!;
    public int playerNo;
    public int updatedPlayerNo;
    public int playerSubNo;
    public int orgParentNo;
    public float singlePasaScaleX = BoardLayout.SinglePasaScaleX, singlePasaScaleY = BoardLayout.SinglePasaScaleY;
    public int diceValue;
    public bool isStarted;
    public float scale2 = BoardLayout.Scale2, scale3 = BoardLayout.Scale3, scale4 = BoardLayout.Scale4,
        scale5 = BoardLayout.Scale5, scale6 = BoardLayout.Scale6;
    public bool isClick;
    public bool isSafe;
    public bool isStopZoom;
    public bool isPlayer;
    public bool isReadyForClick;
    public int orgNo;
    public bool isOneTimeMove;
    public List<PasaMove> scaleList1 = new();
    public bool isPasaWin;
    public int counter;
    public bool isEnterMove;

    // The move in flight.
    int no;
    int listNo;
    public float moveScale = 0.15f;
    public float currentScale;
    Tween? shrink;

    /// <summary>Registration waits for the match screen to paint the quadrants; the screen calls it.</summary>
    public bool IsRegistered { get; private set; }

    static LudoManager? Lm => LudoManager.InstanceOrNull;
    static DataManager? Dm => DataManager.InstanceOrNull;

    protected override void Awake()
    {
        pasaObj ??= Node;
    }

    /// <summary>Registers the token with the match once its quadrant has been painted.</summary>
    public void Register()
    {
        var lm = Lm;
        if (lm == null || IsRegistered) return;
        IsRegistered = true;
        pasaObj ??= Node;
        firstPosition = pasaObj.LocalPosition;
        playerNo = updatedPlayerNo = lm.ColourOfPicture(pasaObj.GetComponent<Image>());
        lm.pasaSocketList.Add(this);
        var localSeat = Dm?.playerNo ?? 0;
        if (playerNo == localSeat)
        {
            isPlayer = true;
            lm.currentPlayerPasaList.Add(this);
            var mode = Dm?.modeType ?? 0;
            if (lm.currentPlayerPasaList.Count == 4 && Modes.StartsOnBoard(mode)) lm.TokenAllNumberFirst();
        }
        else
        {
            lm.pasaBotPlayer.Add(this);
        }
    }

    // ---- queries ----

    /// <summary>Board number of path number cNo on quadrant pNo.</summary>
    public int GetOrginialNumber(int cNo, int pNo)
    {
        var lm = Lm;
        if (pNo == 1) return cNo;
        if (lm == null || cNo < 1) return 0;
        var table = pNo switch { 2 => lm.orgListNo2, 3 => lm.orgListNo3, 4 => lm.orgListNo4, _ => null };
        if (table == null || cNo - 1 >= table.Count) return 0;
        return table[cNo - 1];
    }

    /// <summary>True while the token stands in its home column.</summary>
    public bool IsEntryZone(PasaManage p) => p.pasaCurrentNo is >= 52 and <= 56;

    /// <summary>The board tokens on square no: local tokens by path number, other colours by board number.</summary>
    public List<Node> CheckAvaliableObjectSamePos(int no, bool isSocket)
    {
        var found = new List<Node>();
        var lm = Lm;
        if (lm == null) return found;
        foreach (var obj in lm.pasaObjects)
        {
            var t = obj.GetComponent<PasaManage>();
            if (t == null) continue;
            if (t.isPlayer ? t.pasaCurrentNo == no : t.orgNo == no) found.Add(obj);
        }
        return found;
    }

    /// <summary>Safety when a token comes to rest after another player's or a bot's move.</summary>
    internal static bool IsSafeBoardNumber(int boardNo, int quadrant) => Board.IsSafeBoardNumber(boardNo, quadrant);

    // ---- stacking ----

    static readonly (float Shift, float Step)[] rows =
    {
        (0, 0), (-0.15f, 0.10f), (-0.147f, 0.07f), (-0.125f, 0.05f), (-0.12f, 0.04f), (-0.105f, 0.03f), (-0.07f, 0.02f),
    };

    /// <summary>Lays the listed tokens out in a row around pos, smaller the more share the square.</summary>
    public void ScaleManageMent(List<Node> scaleObj, Vec2 pos)
    {
        var items = scaleObj;
        if (scaleObj.Count > 4)
        {
            items = scaleObj.Distinct().ToList();
            scaleObj.Clear();
        }
        var n = items.Count;
        if (n == 0) return;
        var (shift, step) = rows[Math.Min(n, 7) - 1];
        var scale = n switch { 1 or 2 => scale2, 3 => scale3, _ => scale4 };
        for (var i = 1; i <= n; i++)
        {
            var obj = items[i - 1];
            if (obj.IsDestroyed) continue;
            // A step's settle tween still running would undo the new scale a frame later.
            obj.GetComponent<PasaManage>()?.shrink?.Kill();
            obj.LocalPosition = new Vec2(pos.X + shift + i * step, pos.Y);
            obj.LocalScale = new Vec2(scale, scale);
        }
    }

    static (Vec2 Offset, Vec2 Scale) EntrySpot(PasaManage t, int k) => k switch
    {
        0 => (Vec2.Zero, new Vec2(t.singlePasaScaleX, t.singlePasaScaleY)),
        1 => (new Vec2(0.05f, 0), Uniform(t.scale2)),
        2 => (Vec2.Zero, Uniform(t.scale3)),
        3 => (new Vec2(0.027f, 0), Uniform(t.scale4)),
        4 => (new Vec2(0.025f, -0.05f), Uniform(t.scale5)),
        5 => (new Vec2(0, -0.05f), Uniform(t.scale5)),
        6 => (new Vec2(0, -0.05f), Uniform(t.scale6)),
        _ => (new Vec2(0.08f, -0.05f), Uniform(t.scale6)),
    };

    static Vec2 Uniform(float s) => new(s, s);

    /// <summary>Brings the token from its yard onto the first square of the given path list.</summary>
    void EnterBoard(IReadOnlyList<Node> path, int startBoardNo, Action? done = null)
    {
        var lm = Lm;
        if (lm == null || path.Count == 0) { done?.Invoke(); return; }
        var p = path[0].LocalPosition;
        var others = CheckAvaliableObjectSamePos(startBoardNo, true);
        others.Remove(pasaObj);
        if (!lm.pasaObjects.Contains(pasaObj)) lm.pasaObjects.Add(pasaObj);
        var (offset, scale) = EntrySpot(this, others.Count);
        pasaObj.KillTweens();
        pasaObj.MoveTo(p + offset, 0.25f);
        pasaObj.ScaleTo(scale, 0.25f).OnComplete(() =>
        {
            var row = new List<Node>(others) { pasaObj };
            ScaleManageMent(row, p);
            done?.Invoke();
        });
    }
}
