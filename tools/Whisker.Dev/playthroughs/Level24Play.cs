using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Cleans the rug with each tool in its turn: the shower circled round the rug so its jet sweeps rings over
/// it, then the spray, the brush and the squeegee swept in rows, and the shower again for the foam. A step is
/// done when its tool slips out of the hand and goes back to its place, as the player sees it do.
/// </summary>
public sealed class Level24Play : Playthrough
{
    public override int ClassNumber => 24;

    /// <summary>The jet lands this far from the shower, towards the rug's middle.</summary>
    private const float JetLength = 2.4f;

    /// <summary>How far apart the rows and rings of a sweep lie, in world units.</summary>
    private const float Spacing = 0.8f;

    /// <summary>A finger stays this far inside the phone's narrowest screen.</summary>
    private const float ScreenX = 5.25f;

    /// <summary>The rug's fringe, inside its picture's edge: the work shows on the woven part within.</summary>
    private static readonly Vector2 Fringe = new(0.1f, 0.35f);

    public override async Task Play(Player p)
    {
        var s = p.Scene;
        await p.Seconds(0.3);
        // The rug as it first lies there, mud and all.
        var rug = p.Drawn(s.Require("carpet/dirty")) ?? throw new InvalidOperationException("the rug is not in sight");
        var pile = (rug.Min + Fringe, rug.Max - Fringe);
        var shower = s.Require("tap");

        // Wet the rug all over with the shower.
        await Until(p, () => Shower(p, shower, pile));
        await p.Seconds(0.5);
        // Spray: the finger holds the bottle so its nozzle runs along the rows.
        var bottle = s.Require("tool2");
        var nozzle = bottle[0].XY - bottle.XY;
        await Until(p, () => Rows(p, bottle, bottle.XY, at => at - nozzle, pile, 1.6f));
        await p.Seconds(0.5);
        // Scrub: the bristles work a little below the hand.
        var brush = s.Require("tool3");
        await Until(p, () => Rows(p, brush, brush.XY, at => at + new Vector2(0, 1.5f), pile, Spacing));
        p.Middle();
        await p.Seconds(0.5);
        // Rinse the foam away.
        await Until(p, () => Shower(p, shower, pile));
        await p.Seconds(0.5);
        // Dry: the squeegee is held by its grip, and wipes the water off below it.
        var squeegee = s.Require("tool4");
        var grip = squeegee.XY - new Vector2(0, 2.35f);
        await Until(p, () => Rows(p, squeegee, grip, at => at + new Vector2(0, 1.25f), pile, Spacing));
        await p.Seconds(1.5);
    }

    /// <summary>Goes over the rug again until the tool has been taken out of the hand: its step is done.</summary>
    private static async Task Until(Player p, Func<Task<bool>> pass)
    {
        for (int i = 0; i < 4; i++)
        {
            bool done = await pass();
            await p.Seconds(0.4);
            if (done)
                return;
        }
    }

    /// <summary>
    /// Takes a tool and nudges it, to see where it sits against the finger; then <see cref="Follows"/> tells
    /// whether it still does. Near its place no tool works on the rug, so the nudge does nothing else.
    /// </summary>
    private static async Task<Vector2> Take(Player p, Node tool, Vector2 grab)
    {
        await p.Press(grab);
        await p.Seconds(0.1);
        await p.MoveTo(grab + new Vector2(0.1f, 0));
        return tool.XY - p.FingerAt();
    }

    /// <summary>The tool is where the finger carries it, within a tremble.</summary>
    private static bool Follows(Player p, Node tool, Vector2 grip) => Vector2.Distance(tool.XY - p.FingerAt(), grip) < 0.3f;

    /// <summary>
    /// Circles the shower round the rug, ring by ring, so that its jet sweeps each ring of the rug; true when the
    /// shower left the hand on the way.
    /// </summary>
    private static async Task<bool> Shower(Player p, Node shower, (Vector2 Min, Vector2 Max) pile)
    {
        var (min, max) = pile;
        var c = (min + max) / 2;
        var grip = await Take(p, shower, shower.XY);
        for (float r = 0.3f; r < 5; r += Spacing)
        {
            for (int k = 0; k <= 48; k++)
            {
                float a = k / 48f * MathF.Tau;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var target = c + dir * r;
                var finger = c + dir * (r + JetLength);
                if (target.X < min.X - 0.3f || target.X > max.X + 0.3f || target.Y < min.Y - 0.3f || target.Y > max.Y + 0.3f || MathF.Abs(finger.X) > ScreenX)
                    continue;
                await p.MoveTo(finger);
                if (!Follows(p, shower, grip))
                {
                    await p.Lift();
                    return true;
                }
            }
        }
        await p.Lift();
        return false;
    }

    /// <summary>
    /// Sweeps a tool over the rug in rows, the finger placed so the tool's working point runs along them; true
    /// when the tool left the hand on the way.
    /// </summary>
    private static async Task<bool> Rows(Player p, Node tool, Vector2 grab, Func<Vector2, Vector2> fingerFor, (Vector2 Min, Vector2 Max) pile, float spacing)
    {
        var (min, max) = pile;
        var grip = await Take(p, tool, grab);
        bool right = true;
        for (float y = max.Y - 0.3f; y > min.Y; y -= spacing)
        {
            float from = right ? min.X + 0.3f : max.X - 0.3f, to = right ? max.X - 0.3f : min.X + 0.3f;
            await p.MoveTo(fingerFor(new Vector2(from, y)));
            // A row in short strokes, looking at the tool after each.
            for (int i = 1; i <= 8; i++)
            {
                if (!Follows(p, tool, grip))
                {
                    await p.Lift();
                    return true;
                }
                await p.MoveTo(fingerFor(new Vector2(from + (to - from) * i / 8, y)));
            }
            right = !right;
        }
        bool lost = !Follows(p, tool, grip);
        await p.Lift();
        return lost;
    }
}
