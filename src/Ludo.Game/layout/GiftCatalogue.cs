namespace Ludo.Game;

/// <summary>The in-match gift catalogue: ten pictures, numbered from 1 as they travel on the wire.</summary>
public static class GiftCatalogue
{
    static readonly (string Name, float Price)[] gifts =
    {
        ("Rose", 1), ("Heart", 2), ("Cake", 3), ("Present", 5), ("Cup", 5),
        ("Diamond", 10), ("Crown", 10), ("Balloon", 2), ("Coffee", 1), ("Star", 3),
    };

    public static List<GiftBox> Create() => gifts.Select((g, i) => new GiftBox
    {
        giftName = g.Name,
        giftNo = i + 1,
        giftId = "gift-" + (i + 1),
        price = g.Price,
        giftSprite = "gift:" + i,
    }).ToList();
}
