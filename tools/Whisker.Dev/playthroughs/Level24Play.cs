using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Cleans the rug with each tool in its turn: the shower circled round the rug so its jet sweeps rings over
/// it, then the spray, the brush and the squeegee swept in rows, and the shower again for the foam.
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

    public override async Task Play(Player p)
    {
        var s = p.Scene;
        await p.Seconds(0.3);
        var water = s.Require("carpet/water");
        var foam = s.Require("carpet/pp");
        var dirt = s.Require("carpet/dirty");

        // Wet: the rug darkens all over once it is soaked, and the shower goes back to its holder.
        await Until(p, () => water.Need<Whisker.Engine.Drawing.SpriteRenderer>().Enabled && !Busy(water), d => Shower(p, s, d));
        await p.Seconds(0.5);
        // Spray: foam appears on the rug once enough of it is sprayed.
        var bottle = s.Require("tool2");
        var nozzle = bottle[0].XY - bottle.XY;
        await Until(p, () => foam.ActiveSelf, d => Rows(p, s, d, bottle.XY, at => at - nozzle, 1.6f));
        await p.Seconds(0.5);
        // Scrub until the mud is gone under the foam.
        var brush = s.Require("tool3");
        await Until(p, () => !dirt.ActiveSelf, d => Rows(p, s, d, brush.XY, at => at + new Vector2(0, 1.5f), Spacing));
        p.Middle();
        await p.Seconds(0.5);
        // Rinse the foam away.
        await Until(p, () => !foam.ActiveSelf, d => Shower(p, s, d));
        await p.Seconds(0.5);
        // Dry: the squeegee is held by its grip, and wipes the water off below it.
        var squeegee = s.Require("tool4");
        var grip = squeegee.XY - new Vector2(0, 2.35f);
        await Until(p, () => !water.ActiveSelf, d => Rows(p, s, d, grip, at => at + new Vector2(0, 1.25f), Spacing));
        await p.Seconds(1.5);
    }

    /// <summary>A surface that is still being worked has its drawing on a child.</summary>
    private static bool Busy(Node surface) => surface.FindChild("child4paint") != null;

    private static async Task Until(Player p, Func<bool> done, Func<Func<bool>, Task> pass)
    {
        for (int i = 0; i < 4 && !done(); i++)
        {
            await pass(done);
            await p.Seconds(0.4);
        }
    }

    /// <summary>Circles the shower round the rug, ring by ring, so that its jet sweeps each ring of the rug.</summary>
    private static async Task Shower(Player p, Node s, Func<bool> done)
    {
        var rug = s.Require("carpet");
        var c = rug.XY;
        var (min, max) = Pile(s);
        await p.Press(s.Require("tap").XY);
        await p.Seconds(0.1);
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
                if (done())
                {
                    await p.Lift();
                    return;
                }
            }
        }
        await p.Lift();
    }

    /// <summary>Sweeps a tool over the rug in rows, the finger placed so the tool's working point runs along them.</summary>
    private static async Task Rows(Player p, Node s, Func<bool> done, Vector2 grab, Func<Vector2, Vector2> fingerFor, float spacing)
    {
        var (min, max) = Pile(s);
        await p.Press(grab);
        await p.Seconds(0.1);
        bool right = true;
        for (float y = max.Y - 0.3f; y > min.Y; y -= spacing)
        {
            float from = right ? min.X + 0.3f : max.X - 0.3f, to = right ? max.X - 0.3f : min.X + 0.3f;
            await p.MoveTo(fingerFor(new Vector2(from, y)));
            await p.MoveTo(fingerFor(new Vector2(to, y)));
            right = !right;
            if (done())
                break;
        }
        await p.Lift();
    }

    /// <summary>The rug's woven part, where the work shows.</summary>
    private static (Vector2 Min, Vector2 Max) Pile(Node s)
    {
        var c = s.Require("carpet").XY;
        return (c - new Vector2(3.2f, 3.1f), c + new Vector2(3.2f, 3.1f));
    }
}
