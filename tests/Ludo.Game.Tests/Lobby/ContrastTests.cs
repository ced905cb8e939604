/*
 * Checks that lobby text stands out enough from the colour behind it, with LobbyUi.Contrast as the
 * measure and 4.5 as the lowest ratio accepted. Button labels are picked by LabelOn for a table of
 * faces, and the error text is tried on three card colours. The last test pins the measure itself
 * with known colour pairs, since the other two rest on it.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class ContrastTests
{
    public static TheoryData<string, Rgba> ButtonFaces => new()
    {
        { "green", LobbyUi.Green }, { "gold", LobbyUi.Gold }, { "red", LobbyUi.Red }, { "sky", LobbyUi.Sky },
        { "violet", LobbyUi.Violet }, { "indigo", LobbyUi.Indigo }, { "card", LobbyUi.Card }, { "white", Rgba.White },
        { "match blue", Rgba.Bytes(60, 90, 170) }, { "seat yellow", MatchColors.Yellow },
    };

    [Theory]
    [MemberData(nameof(ButtonFaces))]
    public void A_button_label_reaches_four_and_a_half_to_one_on_its_face_and_its_upper_band(string name, Rgba face)
    {
        var label = LobbyUi.LabelOn(face);
        // Moves each channel towards 1 by the ButtonSheen share, so a channel already at 1 stays
        // there and white gives the same colour for face and band.
        var band = new Rgba(face.R + (1 - face.R) * LobbyUi.ButtonSheen, face.G + (1 - face.G) * LobbyUi.ButtonSheen, face.B + (1 - face.B) * LobbyUi.ButtonSheen);
        Assert.True(LobbyUi.Contrast(label, face) >= 4.5f, $"{name}: {LobbyUi.Contrast(label, face):0.00}");
        Assert.True(LobbyUi.Contrast(label, band) >= 4.5f, $"{name} band: {LobbyUi.Contrast(label, band):0.00}");
    }

    [Fact]
    public void Error_words_read_on_the_cards_they_sit_on()
    {
        foreach (var face in new[] { LobbyUi.Card, LobbyUi.Indigo, LobbyUi.Night })
            Assert.True(LobbyUi.Contrast(LobbyUi.ErrorText, face) >= 4.5f, $"{face}: {LobbyUi.Contrast(LobbyUi.ErrorText, face):0.00}");
    }

    /// <summary>
    /// White on black is the top of the scale: (1 + 0.05) / (0 + 0.05) = 21. Results are compared
    /// to two decimals.
    /// </summary>
    [Theory]
    [InlineData(255, 255, 255, 0, 0, 0, 21.0)]
    [InlineData(46, 184, 92, 98, 86, 196, 2.23)]   // the lobby's old "Joined N" on the light card
    [InlineData(46, 184, 92, 44, 40, 118, 4.86)]   // and on the card face it sits on now
    public void Contrast_is_the_relative_luminance_ratio(int r1, int g1, int b1, int r2, int g2, int b2, double expected) =>
        Assert.Equal(expected, LobbyUi.Contrast(Rgba.Bytes((byte)r1, (byte)g1, (byte)b1), Rgba.Bytes((byte)r2, (byte)g2, (byte)b2)), 2);
}
