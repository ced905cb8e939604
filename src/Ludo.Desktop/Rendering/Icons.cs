/*
 * Turns an icon name into a handful of immediate Raylib and Shapes calls, keeping nothing between
 * calls. Draw first derives a unit length and a stroke width from the icon's size. Its local
 * functions capture both, along with the colour, so the switch can describe pictures in numbers
 * that fit any size. Shapes within a case are painted in order, so details in a second shade must
 * follow the body they lie on. Positions are relative to the origin, so the caller sets the
 * transform and has drawing under way beforehand.
 */
using System.Numerics;
using Raylib_cs;
using static Ludo.Desktop.Rendering.Shapes;

namespace Ludo.Desktop.Rendering;

/// <summary>Line-art icons in the image's colour, drawn in an s x s square centred on the origin.</summary>
public static class Icons
{
    // A span, so that the sprite "icon:NAME" is drawn without cutting a new string out of it every frame.
    public static void Draw(ReadOnlySpan<char> name, float s, Color c)
    {
        // One unit is 82% of the half square, leaving a margin for strokes that straddle their
        // path. With s = 100, u is 41 and t is 8.5, so a point at 0.95 lands 38.95 from the
        // centre, inside the edge at 50.
        var u = s / 2 * 0.82f;
        var t = s * 0.085f;
        void L(float x1, float y1, float x2, float y2) => Line(x1 * u, y1 * u, x2 * u, y2 * u, t, c);
        void C(float x, float y, float r) => Circle(x * u, y * u, r * u, c);
        // The radius names the middle of the stroke, so half of t lies on either side. With s =
        // 100 and r = 0.85 the band runs from 30.6 to 39.1. Angles are in degrees from the right,
        // and since y points down they grow clockwise.
        void O(float x, float y, float r, float start = 0, float end = 360) => Ring(x * u, y * u, r * u - t / 2, r * u + t / 2, c, start, end);
        void R(float x, float y, float w, float h) => Raylib.DrawRectangleRec(new Rectangle(x * u, y * u, w * u, h * u), c);
        void RL(float x, float y, float w, float h, float radius) => RoundedLines(new Rectangle(x * u, y * u, w * u, h * u), radius * u, t, c);
        void T(float ax, float ay, float bx, float by, float cx, float cy) => Tri(ax * u, ay * u, bx * u, by * u, cx * u, cy * u, c);
        void Slash() => L(-0.85f, -0.85f, 0.85f, 0.85f);

        void Speaker()
        {
            R(-0.85f, -0.3f, 0.4f, 0.6f);
            // The cone has four corners, so it is split into two triangles sharing the edge from
            // (-0.5, 0.3) to (0.05, -0.8).
            T(-0.5f, -0.3f, -0.5f, 0.3f, 0.05f, -0.8f);
            T(-0.5f, 0.3f, 0.05f, 0.8f, 0.05f, -0.8f);
        }
        void Note()
        {
            C(-0.45f, 0.55f, 0.25f);
            C(0.55f, 0.4f, 0.25f);
            // Stems stand just inside the right edge of their heads: -0.45 + 0.25 = -0.20, against
            // a stem at -0.24. Move a head and its stem and beam must follow.
            L(-0.24f, 0.55f, -0.24f, -0.6f);
            L(0.76f, 0.4f, 0.76f, -0.8f);
            L(-0.24f, -0.6f, 0.76f, -0.8f);
        }
        void Phone()
        {
            RL(-0.35f, -0.8f, 0.7f, 1.6f, 0.15f);
            L(-0.08f, 0.55f, 0.08f, 0.55f);
        }

        switch (name)
        {
            case "sound": Speaker(); O(0.1f, 0, 0.45f, -50, 50); O(0.1f, 0, 0.8f, -45, 45); break;
            case "sound_off": Speaker(); L(0.35f, -0.35f, 0.95f, 0.35f); L(0.35f, 0.35f, 0.95f, -0.35f); break;
            case "music": Note(); break;
            case "music_off": Note(); Slash(); break;
            case "vibration": Phone(); L(-0.65f, -0.4f, -0.65f, 0.4f); L(0.65f, -0.4f, 0.65f, 0.4f); L(-0.92f, -0.25f, -0.92f, 0.25f); L(0.92f, -0.25f, 0.92f, 0.25f); break;
            case "vibration_off": Phone(); Slash(); break;
            case "settings":
                for (var k = 0; k < 8; k++)
                {
                    var a = k * 45f;
                    // The origin is half the bar's size, so it turns about its own middle. A bar
                    // reaches 0.9 both ways and shows as two opposite teeth, 0.22 long beyond the
                    // disc of 0.68.
                    Raylib.DrawRectanglePro(new Rectangle(0, 0, 0.36f * u, 1.8f * u), new Vector2(0.18f * u, 0.9f * u), a, c);
                }
                C(0, 0, 0.68f);
                Ring(0, 0, 0, 0.28f * u, Shade(c, 0.55f));
                break;
            case "close": L(-0.65f, -0.65f, 0.65f, 0.65f); L(-0.65f, 0.65f, 0.65f, -0.65f); break;
            case "back": L(0.25f, -0.7f, -0.45f, 0); L(-0.45f, 0, 0.25f, 0.7f); break;
            case "arrow_left": L(0.8f, 0, -0.7f, 0); L(-0.7f, 0, -0.2f, -0.5f); L(-0.7f, 0, -0.2f, 0.5f); break;
            case "arrow_right": L(-0.8f, 0, 0.7f, 0); L(0.7f, 0, 0.2f, -0.5f); L(0.7f, 0, 0.2f, 0.5f); break;
            case "arrow_up": L(0, 0.8f, 0, -0.7f); L(0, -0.7f, -0.5f, -0.2f); L(0, -0.7f, 0.5f, -0.2f); break;
            case "arrow_down": L(0, -0.8f, 0, 0.7f); L(0, 0.7f, -0.5f, 0.2f); L(0, 0.7f, 0.5f, 0.2f); break;
            case "chat":
                Rounded(new Rectangle(-0.9f * u, -0.75f * u, 1.8f * u, 1.25f * u), 0.35f * u, c);
                // The tail's base at 0.4 is inside the bubble, whose bottom is at 0.5, so no seam
                // shows between them.
                T(-0.5f, 0.4f, -0.1f, 0.4f, -0.6f, 0.9f);
                break;
            case "info": O(0, 0, 0.85f); C(0, -0.4f, 0.12f); L(0, -0.1f, 0, 0.45f); break;
            case "home":
                T(-0.95f, -0.05f, 0.95f, -0.05f, 0, -0.9f);
                R(-0.65f, -0.1f, 1.3f, 0.95f);
                Raylib.DrawRectangleRec(new Rectangle(-0.18f * u, 0.3f * u, 0.36f * u, 0.55f * u), Shade(c, 0.55f));
                break;
            case "wallet":
                Rounded(new Rectangle(-0.9f * u, -0.6f * u, 1.8f * u, 1.3f * u), 0.2f * u, c);
                Rounded(new Rectangle(0.3f * u, -0.2f * u, 0.7f * u, 0.5f * u), 0.12f * u, Shade(c, 0.6f));
                Circle(0.55f * u, 0.05f * u, 0.09f * u, c);
                break;
            case "trophy":
                O(-0.55f, -0.35f, 0.3f, 90, 270);
                O(0.55f, -0.35f, 0.3f, -90, 90);
                // From 0 to 180 degrees is the lower half, forming the bowl. It reaches down to
                // 0.05, past the stem's top at 0, and the rim overlaps its flat side by 0.02.
                Raylib.DrawCircleSector(new Vector2(0, -0.55f * u), 0.6f * u, 0, 180, 24, c);
                R(-0.6f, -0.8f, 1.2f, 0.27f);
                R(-0.1f, 0, 0.2f, 0.5f);
                R(-0.5f, 0.5f, 1f, 0.3f);
                break;
            case "sad":
                // A face that lost: round, two eyes, the mouth turned down.
                O(0, 0, 0.85f);
                C(-0.32f, -0.22f, 0.11f); C(0.32f, -0.22f, 0.11f);
                // From 215 to 325 the arc passes over the top of its circle at 270, so the middle
                // is at 0.22 and the ends drop to about 0.39.
                O(0, 0.62f, 0.4f, 215, 325);
                break;
            case "coin":
                C(0, 0, 0.9f);
                Ring(0, 0, 0.62f * u, 0.72f * u, Shade(c, 0.7f));
                Raylib.DrawRectangleRec(new Rectangle(-0.12f * u, -0.38f * u, 0.24f * u, 0.76f * u), Shade(c, 0.7f));
                break;
            case "user":
                C(0, -0.4f, 0.38f);
                // The upper half disc makes the shoulders. Their top at 0.05 leaves a narrow gap
                // below the head, which ends at -0.02.
                Raylib.DrawCircleSector(new Vector2(0, 0.85f * u), 0.8f * u, 180, 360, 32, c);
                break;
            case "bell":
                Raylib.DrawCircleSector(new Vector2(0, -0.2f * u), 0.6f * u, 180, 360, 24, c);
                // Two triangles form the flared skirt, whose top edge matches the dome's flat side
                // in height and width.
                T(-0.6f, -0.2f, 0.6f, -0.2f, -0.85f, 0.5f);
                T(0.6f, -0.2f, 0.85f, 0.5f, -0.85f, 0.5f);
                C(0, 0.7f, 0.18f);
                C(0, -0.82f, 0.1f);
                break;
            case "menu": L(-0.75f, -0.55f, 0.75f, -0.55f); L(-0.75f, 0, 0.75f, 0); L(-0.75f, 0.55f, 0.75f, 0.55f); break;
            case "share":
                L(0.55f, -0.6f, -0.5f, 0); L(-0.5f, 0, 0.55f, 0.6f);
                C(0.55f, -0.6f, 0.25f); C(-0.5f, 0, 0.25f); C(0.55f, 0.6f, 0.25f);
                break;
            case "copy": RL(-0.75f, -0.75f, 1.05f, 1.2f, 0.12f); RL(-0.3f, -0.35f, 1.05f, 1.2f, 0.12f); break;
            case "plus": L(-0.65f, 0, 0.65f, 0); L(0, -0.65f, 0, 0.65f); break;
            case "minus": L(-0.65f, 0, 0.65f, 0); break;
            case "check": L(-0.7f, 0.05f, -0.2f, 0.55f); L(-0.2f, 0.55f, 0.75f, -0.55f); break;
            case "heart": Sprites.Heart(0, 0.05f * u, 0.9f * u, c); break;
            case "lock":
                O(0, -0.35f, 0.4f, 180, 360);
                // The legs run on to -0.05, below the body's top at -0.1, so the shackle joins it
                // without a gap.
                L(-0.4f, -0.35f, -0.4f, -0.05f); L(0.4f, -0.35f, 0.4f, -0.05f);
                Rounded(new Rectangle(-0.65f * u, -0.1f * u, 1.3f * u, 1f * u), 0.15f * u, c);
                Circle(0, 0.35f * u, 0.12f * u, Shade(c, 0.5f));
                break;
            case "gift":
                R(-0.75f, -0.2f, 1.5f, 1f);
                R(-0.85f, -0.45f, 1.7f, 0.3f);
                Raylib.DrawRectangleRec(new Rectangle(-0.1f * u, -0.45f * u, 0.2f * u, 1.25f * u), Shade(c, 0.6f));
                O(-0.3f, -0.65f, 0.2f); O(0.3f, -0.65f, 0.2f);
                break;
            case "timer":
                O(0, 0.1f, 0.75f);
                L(0, 0.1f, 0, -0.35f); L(0, 0.1f, 0.3f, 0.3f);
                L(-0.2f, -0.9f, 0.2f, -0.9f);
                break;
            // Generic payment marks, for gateways whose own logos the game does not ship.
            case "phone": Phone(); break;
            // The replay's controls: play, pause, a turn back and a turn on.
            case "play": T(-0.45f, -0.7f, -0.45f, 0.7f, 0.75f, 0); break;
            case "pause": R(-0.55f, -0.7f, 0.35f, 1.4f); R(0.2f, -0.7f, 0.35f, 1.4f); break;
            case "step_forward": T(-0.7f, -0.65f, -0.7f, 0.65f, 0.35f, 0); R(0.4f, -0.65f, 0.25f, 1.3f); break;
            // Mirroring x alone would reverse the winding, so the first two corners are also
            // swapped to keep that of step_forward.
            case "step_back": T(0.7f, 0.65f, 0.7f, -0.65f, -0.35f, 0); R(-0.65f, -0.65f, 0.25f, 1.3f); break;
            case "card":
                Rounded(new Rectangle(-0.95f * u, -0.6f * u, 1.9f * u, 1.2f * u), 0.18f * u, c);
                // The stripe has square ends, which stay within the card because the rounded
                // corners finish at -0.42, above its top at -0.32.
                Raylib.DrawRectangleRec(new Rectangle(-0.95f * u, -0.32f * u, 1.9f * u, 0.26f * u), Shade(c, 0.45f));
                Raylib.DrawRectangleRec(new Rectangle(-0.7f * u, 0.2f * u, 0.5f * u, 0.14f * u), Shade(c, 0.45f));
                break;
            // An unknown or empty name, or one in different letter case, draws a ring with a dot
            // instead of failing.
            default: O(0, 0, 0.8f); C(0, 0, 0.15f); break;
        }
    }
}
