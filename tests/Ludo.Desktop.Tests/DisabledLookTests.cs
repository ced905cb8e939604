using Ludo.Desktop.Rendering;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class DisabledLookTests
{
    public static TheoryData<string, Rgba> Faces => new()
    {
        { "green", LobbyUi.Green }, { "gold", LobbyUi.Gold }, { "red", LobbyUi.Red }, { "sky", LobbyUi.Sky },
        { "violet", LobbyUi.Violet }, { "indigo", LobbyUi.Indigo }, { "card", LobbyUi.Card }, { "white", Rgba.White },
        { "night", LobbyUi.Night }, { "seat yellow", MatchColors.Yellow },
    };

    /// <summary>Whatever face a button has and whatever ink its label was given, disabled it reads at 3:1.</summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public void A_disabled_button_label_reads_on_its_greyed_face(string name, Rgba face)
    {
        var greyed = DisabledLook.Face(face);
        foreach (var ink in new[] { LobbyUi.LabelOn(face), Rgba.White, LobbyUi.Night, LobbyUi.Muted, LobbyUi.Gold })
        {
            var words = DisabledLook.Words(ink, greyed);
            Assert.True(DisabledLook.Contrast(words, greyed) >= 3, $"{name} with {ink}: {DisabledLook.Contrast(words, greyed):0.00}");
        }
        // And it looks disabled: hardly any of its colour is left.
        Assert.True(MathF.Max(greyed.R, MathF.Max(greyed.G, greyed.B)) - MathF.Min(greyed.R, MathF.Min(greyed.G, greyed.B)) < 0.15f, name);
    }
}
