using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// What the board's copy of the match said each token's last move did to another token: the kill
/// (whose token, by colour and number) or none. The copy judges a move when its frame arrives, and the
/// board's walk ends later; the walk's end then shows the copy's kill instead of judging one itself.
/// </summary>
public sealed class MoveKills
{
    /// <summary>Per (colour, token): where its last judged move ended, and the token it killed there, if any.</summary>
    readonly Dictionary<(int Colour, int Token), (int To, (int Colour, int Token)? Victim)> last = new();

    /// <summary>The events of one frame the copy took.</summary>
    public void Take(IReadOnlyList<MatchEvent> events, MatchModel model)
    {
        int ColourOf(string id) =>
            (model.Seated.FirstOrDefault(s => s.UserId == id) ?? model.Departed.FirstOrDefault(s => s.UserId == id))?.Colour ?? 0;
        (int Colour, int Token)? stepped = null;
        foreach (var e in events)
            switch (e)
            {
                case Stepped s:
                    stepped = (ColourOf(s.UserId), s.Token);
                    last[stepped.Value] = (s.To, null);
                    break;
                case Killed k when stepped is { } mover && last.TryGetValue(mover, out var move):
                    last[mover] = (move.To, (ColourOf(k.VictimId), k.VictimToken));
                    break;
                case WalkedBack w:
                    // The victim's own last move no longer stands where it ended.
                    last.Remove((ColourOf(w.UserId), w.Token));
                    break;
            }
    }

    /// <summary>
    /// The copy's word on the move of token (colour, number) that ended at path: known, and the victim
    /// if it killed; not known when the copy has not judged that move (its frame not yet here, or no copy).
    /// </summary>
    public (bool Known, (int Colour, int Token)? Victim) KillOf(int colour, int token, int path)
    {
        if (!last.TryGetValue((colour, token), out var move) || move.To != path) return (false, null);
        last.Remove((colour, token));
        return (true, move.Victim);
    }

    public void Clear() => last.Clear();
}
