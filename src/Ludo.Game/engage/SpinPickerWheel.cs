using Ludo.Platform;

namespace Ludo.Game;

/// <summary>One piece of the prize wheel as the wheel reports it.</summary>
public sealed class WheelPiece
{
    public int Index;
    public string Label = "";
    public string Amount = "";
    /// <summary>Percent; the pieces' chances are weights, so they need not add up to exactly 100.</summary>
    public float Chance;
    public Rgba Colour = LobbyUi.Violet;

    public override string ToString() => $"Index {Index}, Label {Label}, Amount {Amount}, Chance {Chance}";
}

/// <summary>
/// The picker wheel: ten pieces drawn as slices of a disc. <see cref="SpinTo"/> turns the disc so that the
/// given piece (the one the server drew) stops under the pointer at the top, and only then hands the piece to
/// the spin-end handler, once per spin. <see cref="Spin"/> draws the piece itself by its chance (pictures,
/// play without a server).
/// </summary>
public sealed class SpinPickerWheel : Behaviour
{
    public List<WheelPiece> wheelPieces = new();
    public Node wheelCircle = null!;
    public float spinDuration = 4f;
    public int fullTurns = 6;
    public bool IsSpinning { get; private set; }

    Action<WheelPiece>? onSpinEnd;

    public float PieceAngle => wheelPieces.Count == 0 ? 360f : 360f / wheelPieces.Count;

    public void OnSpinEnd(Action<WheelPiece> handler) => onSpinEnd = handler;

    public void Spin()
    {
        if (IsSpinning || wheelPieces.Count == 0) return;
        SpinTo(Draw().Index);
    }

    /// <summary>Spins to the piece of the given index; an index the wheel does not have starts nothing.</summary>
    public void SpinTo(int index)
    {
        if (IsSpinning || index < 0 || index >= wheelPieces.Count) return;
        IsSpinning = true;
        var piece = wheelPieces[index];
        // Land somewhere inside the piece, never on its edge, so the pointer reads it plainly.
        var wobble = ((float)World.Random.NextDouble() - 0.5f) * PieceAngle * 0.7f;
        var start = wheelCircle.Rotation % 360f;
        wheelCircle.Rotation = start;
        var stop = 360f * fullTurns + Mod(-piece.Index * PieceAngle + wobble, 360f);
        wheelCircle.RotateTo(stop, spinDuration).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            wheelCircle.Rotation = Mod(wheelCircle.Rotation, 360f);
            IsSpinning = false;
            onSpinEnd?.Invoke(piece);
        });
    }

    /// <summary>The piece under the pointer for the disc's current rotation.</summary>
    public WheelPiece PieceAtPointer()
    {
        var at = Mod(-wheelCircle.Rotation + PieceAngle / 2f, 360f);
        return wheelPieces[(int)(at / PieceAngle) % wheelPieces.Count];
    }

    WheelPiece Draw()
    {
        var total = wheelPieces.Sum(p => Math.Max(0f, p.Chance));
        if (total <= 0) return wheelPieces[World.Random.Next(wheelPieces.Count)];
        var roll = World.Random.NextDouble() * total;
        foreach (var p in wheelPieces)
        {
            roll -= Math.Max(0f, p.Chance);
            if (roll < 0) return p;
        }
        return wheelPieces[^1];
    }

    static float Mod(float v, float m) => ((v % m) + m) % m;

    /// <summary>
    /// Builds the disc: piece i is centred i piece-angles clockwise from twelve o'clock, labelled along its radius.
    /// </summary>
    public static SpinPickerWheel Build(Node parent, string name, Vec2 pos, float diameter, IReadOnlyList<WheelPiece> pieces)
    {
        var root = parent.AddChild(name);
        root.LocalPosition = pos;
        root.Size = new Vec2(diameter + 60, diameter + 80);
        var wheel = root.AddComponent<SpinPickerWheel>();
        wheel.wheelPieces = pieces.ToList();

        LobbyUi.Rect(root, "Glow", Vec2.Zero, new Vec2(diameter + 160, diameter + 160), LobbyUi.Gold.WithAlpha(0.3f), sprite: "glow", radius: 0);
        LobbyUi.Rect(root, "Rim", Vec2.Zero, new Vec2(diameter + 36, diameter + 36), LobbyUi.GoldDeep, sprite: "circle", radius: 0);
        var circle = LobbyUi.Rect(root, "Circle", Vec2.Zero, new Vec2(diameter, diameter), LobbyUi.Night, sprite: "circle", radius: 0);
        wheel.wheelCircle = circle;
        var angle = wheel.PieceAngle;
        for (var i = 0; i < wheel.wheelPieces.Count; i++)
        {
            var p = wheel.wheelPieces[i];
            var slice = LobbyUi.Rect(circle, "Piece" + i, Vec2.Zero, new Vec2(diameter - 8, diameter - 8), p.Colour, sprite: "circle", radius: 0);
            slice.Rotation = i * angle - angle / 2f;
            var img = slice.GetComponent<Image>()!;
            img.Fill = FillMethod.Radial360;
            img.FillAmount = 1f / wheel.wheelPieces.Count;
            var rad = i * angle * MathF.PI / 180f;
            var r = diameter * 0.33f;
            var around = i * angle % 360f;
            var amount = p.Amount.Length > 0;
            // An amount stands upright on the wheel (large, whichever slice it is on); the longer
            // "Try again" runs along the radius. Neither is ever upside down.
            var colour = amount ? (LobbyUi.Contrast(LobbyUi.Gold, p.Colour) >= 4.5f ? LobbyUi.Gold : LobbyUi.LabelOn(p.Colour)) : LobbyUi.LabelOn(p.Colour);
            var label = LobbyUi.Label(circle, "Label" + i, new Vec2(MathF.Sin(rad) * r, -MathF.Cos(rad) * r),
                amount ? new Vec2(diameter * 0.22f, 56) : new Vec2(diameter * 0.3f, 40), p.Label, amount ? 40 : 26, colour, bold: true);
            if (amount) label.Node.Rotation = 0f;
            else label.Node.Rotation = around > 180f ? around + 90f : around - 90f;
        }
        for (var i = 0; i < wheel.wheelPieces.Count; i++)
        {
            var rad = (i * angle + angle / 2f) * MathF.PI / 180f;
            var r = diameter / 2f + 2;
            LobbyUi.Rect(circle, "Stud" + i, new Vec2(MathF.Sin(rad) * r, -MathF.Cos(rad) * r), new Vec2(16, 16), Rgba.White, sprite: "circle", radius: 0);
        }
        var hub = LobbyUi.Rect(root, "Hub", Vec2.Zero, new Vec2(diameter * 0.22f, diameter * 0.22f), LobbyUi.Gold, sprite: "circle", radius: 0);
        LobbyUi.Rect(hub, "Inner", Vec2.Zero, new Vec2(diameter * 0.16f, diameter * 0.16f), LobbyUi.Violet, sprite: "circle", radius: 0);
        LobbyUi.Rect(hub, "Star", Vec2.Zero, new Vec2(diameter * 0.11f, diameter * 0.11f), LobbyUi.Gold, sprite: "star", radius: 0);
        var pointer = LobbyUi.Rect(root, "Pointer", new Vec2(0, -diameter / 2f - 6), new Vec2(56, 64), LobbyUi.Red, sprite: "triangle", radius: 0);
        pointer.Rotation = 180f;
        return wheel;
    }
}
