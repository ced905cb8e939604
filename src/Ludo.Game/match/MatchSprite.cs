using Ludo.Platform;

namespace Ludo.Game;

/// <summary>A picture of the match art: a sprite id the renderer draws, with its tint.</summary>
public readonly record struct MatchSprite(string Id, Rgba Tint)
{
    public void ApplyTo(Image? image)
    {
        if (image == null) return;
        image.Sprite = Id;
        image.Color = Tint;
    }

    public bool IsOn(Image? image) => image != null && image.Sprite == Id && image.Color == Tint;
}

/// <summary>A token object and the squares it went through (kept for the designer; nothing fills it).</summary>
public sealed class PasaMove
{
    public Node? scaleObj;
    public List<Node> numberObj = new();
}
