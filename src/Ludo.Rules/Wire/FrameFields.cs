using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Rules;

/// <summary>
/// The one reading of a match message's fields, for every board and the referee alike: what one side
/// reads from a frame, the other reads the same, so a frame cannot mean one move to a board and another
/// to the server. A missing or mistyped key reads as empty text, 0 or false. A number is whole or it is
/// not one here: 2.5 is no seat, no token and no die on either side (a board once read it as 2 and the
/// referee as 0).
/// </summary>
public static class FrameFields
{
    /// <summary>A string as it stands; a number or a boolean as its JSON text; anything else empty.</summary>
    public static string Text(JsonObject? o, string key)
    {
        if (o?[key] is not JsonValue v) return "";
        if (v.TryGetValue<string>(out var s)) return s;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Number => v.ToJsonString(),
            _ => "",
        };
    }

    /// <summary>A whole number, written as a JSON number or as its decimal text; anything else 0.</summary>
    public static int Int(JsonObject? o, string key)
    {
        if (o?[key] is not JsonValue v) return 0;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<string>(out var s))
            return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : 0;
        if (v.GetValueKind() != JsonValueKind.Number) return 0;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        return 0;
    }

    /// <summary>A finite number (a slider's fraction, a wait in seconds), as a JSON number or its text; anything else 0.</summary>
    public static double Number(JsonObject? o, string key)
    {
        if (o?[key] is not JsonValue v) return 0;
        if (v.TryGetValue<double>(out var d)) return double.IsFinite(d) ? d : 0;
        if (v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p)) return p;
        return 0;
    }

    /// <summary>True for a JSON true, or the text "true", "True" or "1".</summary>
    public static bool Flag(JsonObject? o, string key)
    {
        if (o?[key] is not JsonValue v) return false;
        if (v.TryGetValue<bool>(out var b)) return b;
        return Text(o, key) is "true" or "True" or "1";
    }
}
