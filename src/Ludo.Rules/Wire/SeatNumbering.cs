namespace Ludo.Rules;

/// <summary>
/// Seat numbers across departures. Every message carries the number of departures its sender had
/// applied ("SeatEpoch"); boards and the referee read its seats in today's numbering with this one rule.
/// </summary>
public static class SeatNumbering
{
    /// <summary>
    /// A seat number written before some departures (in the numbering of epoch departures), in today's
    /// numbering: a seat above a departed one moves down by one; the departed seat itself is 0, or, for a
    /// hand-over (followOn), the seat that took its number, seat 1 when it was the last.
    /// </summary>
    public static int Translate(IReadOnlyList<(int Seat, int SeatsAfter)> departures, int seat, int epoch, bool followOn)
    {
        if (epoch < 0 || epoch > departures.Count) epoch = departures.Count;
        for (var k = epoch; k < departures.Count && seat > 0; k++)
        {
            var (gone, left) = departures[k];
            if (seat > gone) seat--;
            else if (seat == gone)
            {
                if (!followOn) return 0;
                if (seat > left) seat = 1;
            }
        }
        return seat;
    }
}
