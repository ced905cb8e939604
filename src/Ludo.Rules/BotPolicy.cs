namespace Ludo.Rules;

/// <summary>
/// How a bot of a refereed match plays a number it was dealt. The choice follows from the board and
/// the number alone, so the referee can tell the one move the bot makes, and the client that speaks for
/// the bot has nothing left to decide: a kill when one is in reach (the most advanced victim first),
/// else a token that reaches home, else a token out of the yard on a six, else the furthest token that
/// can use the number. Ties go to the lower token number.
/// </summary>
public static class BotPolicy
{
    /// <summary>The bot's move on the model's board, or null when the number moves nothing.</summary>
    public static LegalMove? Choose(MatchModel model, SeatState bot, int number)
    {
        var others = new List<(int Colour, int Path)>();
        foreach (var s in model.Seated)
            if (s != bot)
                foreach (var p in s.Paths) others.Add((s.Colour, p));
        return Choose(bot.Colour, bot.Paths, others, number);
    }

    /// <summary>
    /// The move of the bot of colour (seat colour in turn order) whose tokens 1 to 4 stand on paths, with
    /// the other colours' tokens as (colour, path); null when the number moves nothing.
    /// </summary>
    public static LegalMove? Choose(int colour, IReadOnlyList<int> paths, IReadOnlyList<(int Colour, int Path)> others, int number)
    {
        var legal = Moves.Legal(paths, number);
        if (legal.Count == 0) return null;

        LegalMove? kill = null;
        var victimPath = -1;
        foreach (var m in legal)
        {
            if (m.LeavesYard) continue;
            var to = Moves.Target(paths[m.Token - 1], number)!.Value;
            var board = new List<(int Colour, int Path)>(others);
            for (var i = 0; i < paths.Count; i++)
                if (i != m.Token - 1) board.Add((colour, paths[i]));
            var v = Kills.Victim(colour, to, board);
            if (v >= 0 && board[v].Path > victimPath)
            {
                kill = m;
                victimPath = board[v].Path;
            }
        }
        if (kill != null) return kill;

        foreach (var m in legal)
            if (Moves.Target(paths[m.Token - 1], number) == Board.Home) return m;
        foreach (var m in legal)
            if (m.LeavesYard) return m;

        var furthest = legal[0];
        foreach (var m in legal)
            if (paths[m.Token - 1] > paths[furthest.Token - 1]) furthest = m;
        return furthest;
    }
}
