/*
 * Turns one JSON entry of the backend's table list into a TournamentData. From first checks eight
 * required numbers with WholeNumber and Decimal and returns null if one fails, so callers must
 * handle a missing table. The remaining values are read without such a check. The total prize is
 * then added up from winnerRow.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Ludo.Game;

public sealed partial class MainMenuManager
{
    /// <summary>One table ("tournament") of the backend's list.</summary>
    public sealed class TournamentData
    {
        public bool bot;
        public bool active;
        public string id = "";
        public string name = "";
        public int mode;
        public int betAmount;
        public int players;
        public int winner;
        public List<string> winnerRow = new();
        /// <summary>
        /// Computed by From as the sum of winnerRow, not read from a key of its own.
        /// </summary>
        public float totalWinAmount;
        public float time;
        public int complexity;
        public int interval;
        public string _v = "";
        public string createdAt = "", updatedAt = "";
        public int bonusAmountDeduction;
        public int minFakePlayers, maxFakePlayers;
        public int countDownTimer, countDownPeople, waitTime;

        /// <summary>Reads one entry; null when a number it needs is missing or not a number.</summary>
        public static TournamentData? From(JsonNode? node)
        {
            if (node is not JsonObject o) return null;
            // All eight are tested before anything is built, and the first failure ends the chain,
            // so a half-read entry is never returned.
            if (!WholeNumber(o, "mode", out var mode) || !WholeNumber(o, "players", out var players) ||
                !WholeNumber(o, "winner", out var winner) || !Decimal(o, "time", out var time) ||
                !WholeNumber(o, "complexity", out var complexity) || !WholeNumber(o, "interval", out var interval) ||
                !WholeNumber(o, "bonusAmountDeduction", out var cut) || !WholeNumber(o, "betAmount", out var bet))
                return null;
            var t = new TournamentData
            {
                bot = Json.Bool(o, "bot"),
                active = Json.Bool(o, "active"),
                id = Json.Text(o, "_id"),
                name = Json.Text(o, "name"),
                mode = mode,
                betAmount = bet,
                players = players,
                winner = winner,
                time = time,
                complexity = complexity,
                interval = interval,
                _v = Json.Text(o, "__v"),
                createdAt = Json.Text(o, "createdAt"),
                updatedAt = Json.Text(o, "updatedAt"),
                bonusAmountDeduction = cut,
                minFakePlayers = Json.Int(o, "minFakePlayer"),
                maxFakePlayers = Json.Int(o, "maxFakePlayer"),
            };
            // Without a winnerRow array the list stays empty and the total below is 0.
            if (o["winnerRow"] is JsonArray row)
                foreach (var prize in row) t.winnerRow.Add(Json.Text(prize));
            t.totalWinAmount = (float)t.winnerRow.Sum(p => Json.ParseMoney(p));
            return t;
        }

        static bool WholeNumber(JsonObject o, string key, out int value)
        {
            value = 0;
            var text = Json.StripQuotes(Json.Text(o[key]));
            // Plain integers such as "10" end here; text that is not one, or is beyond int's
            // range, goes on to the decimal attempt.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
            // The backend sends money as decimals; a whole entry fee like 10.0 is still a whole number.
            if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d) && Math.Abs(d) < int.MaxValue)
            {
                // Reached only by whole values within int's range, so the cast loses nothing:
                // "10.0" gives 10 and "1,000" gives 1000, while "10.5" is refused.
                value = (int)d;
                return true;
            }
            return false;
        }

        static bool Decimal(JsonObject o, string key, out float value)
        {
            value = 0;
            // The invariant culture reads "1.5" the same under any device language, and IsFinite
            // refuses NaN and infinity, which TryParse accepts.
            var ok = float.TryParse(Json.StripQuotes(Json.Text(o[key])), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
            return ok;
        }
    }
}
