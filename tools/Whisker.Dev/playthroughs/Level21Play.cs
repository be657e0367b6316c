using System.Numerics;
using Whisker.Engine.Drawing;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Takes the cloth from the counter and wipes the mirror in rows, top to bottom and back, until it shines;
/// the print the paw slaps on on its way is wiped on the next pass.
/// </summary>
public sealed class Level21Play : Playthrough
{
    public override int ClassNumber => 21;

    /// <summary>The cloth is held below the finger's point of wiping by this much: the hand stays off the glass.</summary>
    const float Lift = 1.55f;

    public override async Task Play(Player p)
    {
        var cloth = p.Scene.Require("t1/cloth");
        var smears = p.Scene.Require("mirror/prints");
        var stars = p.Scene.Require("mirror/stars");
        var (lo, hi) = smears.Need<SpriteRenderer>().LocalBounds!.Value;
        var min = smears.XY + lo + new Vector2(0.25f);
        var max = smears.XY + hi - new Vector2(0.25f);
        await p.Press(cloth.XY);
        await p.Seconds(0.2);
        for (int pass = 0; pass < 6 && !stars.ActiveSelf; pass++)
        {
            // Rows 0.55 apart, alternately down and back up the glass, each pass offset by half a row.
            var rows = new List<float>();
            for (float y = max.Y - (pass % 2) * 0.27f; y >= min.Y; y -= 0.55f)
                rows.Add(y);
            if (pass % 2 == 1)
                rows.Reverse();
            for (int i = 0; i < rows.Count && !stars.ActiveSelf; i++)
            {
                float fromX = i % 2 == 0 ? min.X : max.X, toX = i % 2 == 0 ? max.X : min.X;
                await p.MoveTo(new Vector2(fromX, rows[i] - Lift));
                await p.MoveTo(new Vector2(toX, rows[i] - Lift));
            }
            if (pass == 0)
                p.Middle();
        }
        await p.Lift();
        await p.Seconds(3.6);
    }
}
