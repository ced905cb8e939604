namespace Ludo.Game;

/// <summary>Texts of the match screen's panels, and the rules pages in the order they are shown.</summary>
public static class MatchPanelTexts
{
    public const string SettingsTitle = "Settings";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Vibration = "Vibration";
    public const string LeaveMatch = "Leave Match";
    public const string LeaveTitle = "Leave Game?";
    /// <summary>The leave dialog's question; a free table or a match against the window's bot has no fee to lose.</summary>
    public static string LeaveQuestion(float entryFee) => entryFee > 0
        ? $"If you leave now, the {Money.Rupees(entryFee)} entry fee is lost\nand the match is counted as lost."
        : "If you leave now,\nthe match is counted as lost.";
    public const string LeaveGame = "Leave Game";
    public const string KeepPlaying = "Keep Playing";
    public const string RulesTitle = "Game Rules";
    public const string InfoTitle = "Match Info";
    public const string ChatTitle = "Chat";
    public const string ChatPlaceholder = "Type a message...";
    public const string GiftTitle = "Send a Gift";
    public const string ResultTitle = "Result";
    public const string YouWon = "You won";
    public const string YouLost = "You lost";
    public const string Draw = "Draw";
    /// <summary>The mark of the local player's own seat and result row.</summary>
    public const string You = "You";
    public const string OutTitle = "OUT OF THE MATCH";

    /// <summary>What the menu tells a player put out of a match for missing the turn three times.</summary>
    public static string OutOfTurns(float entryFee) => entryFee > 0
        ? $"You missed your turn three times, so the match went on without you.\nThe match counts as lost: your entry fee of {Money.Rupees(entryFee)} is not returned."
        : "You missed your turn three times, so the match went on without you.\nThe match counts as lost.";

    /// <summary>A result row's score line.</summary>
    public static string ScoreLine(int score) => "Score " + score;
    public const string Home = "Home";
    public const string PlayAgain = "Play Again";

    /// <summary>Preset lines of the chat box.</summary>
    public static readonly string[] PresetChat = { "Good luck!", "Nice move!", "Let's play!" };

    /// <summary>
    /// Body is a single string in which a blank line (\n\n) separates the paragraphs.
    /// </summary>
    public sealed record RulesPage(string Title, string Body);

    /// <summary>
    /// Array order is page order, so inserting a page shifts the index of those after it; readonly
    /// protects the array reference, not its elements.
    /// </summary>
    public static readonly RulesPage[] RulesPages =
    {
        new("The board",
            "Each player has four tokens in a yard of their colour.\n\nRoll the die on your turn. A six brings a token out of its yard onto its start square.\n\nTokens walk clockwise round the board and up their own home column."),
        new("Moving and sixes",
            "Tap a token to move it by the number rolled. A single token that can move moves by itself.\n\nA six, a kill or a token reaching home gives you another roll.\n\nA third six in a row is not played: the turn passes."),
        new("Kills and safe squares",
            "Land alone on a square next to one opposing token and it goes back; its owner loses its progress.\n\nStart squares and star squares are safe: no token is killed there."),
        new("Time, lives and scores",
            "Each turn is timed. A missed turn costs a life; losing three puts you out.\n\nEvery step scores a point and reaching home scores 56. Timer and Boost matches are won by the higher score."),
    };
}
