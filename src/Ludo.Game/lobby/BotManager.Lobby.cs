namespace Ludo.Game;

/// <summary>What the lobby fills in or draws from when it seats bots: their names and pictures.</summary>
public partial class BotManager
{
    /// <summary>Bot names; the built-in few stand in until the full list is loaded.</summary>
    public List<string> botUserName = new()
    {
        "Aarav", "Vivaan", "Aditya", "Ishaan", "Kabir", "Rohan", "Ananya", "Diya", "Saanvi", "Meera", "Priya", "Arjun",
    };

    /// <summary>Bot picture addresses from the maintenance reply.</summary>
    public List<string> botUser_Profile_URL = new();
}
