namespace Ludo.Game;

/// <summary>One entry of the gift catalogue; the number travels on the wire, the picture is drawn.</summary>
public sealed class GiftBox
{
    public string giftName = "";
    public int giftNo;
    public string giftId = "";
    public float price;
    public string giftSprite = "";
}
