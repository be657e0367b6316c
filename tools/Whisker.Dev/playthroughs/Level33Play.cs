using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Takes two leaves off the first spread, turns to the second with a tap on its page and takes two there, turns
/// back with a tap on the left page and empties the first spread, which turns away by itself; then empties the
/// second, and the album slides off.
/// </summary>
public sealed class Level33Play : Playthrough
{
    public override int ClassNumber => 33;

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        await p.Seconds(0.3);
        await TakeFromTop(p, 2);
        await p.Tap(new Vector2(4.2f, -2.2f));
        await p.Seconds(0.5);
        p.Middle();
        await WaitForTurn(p);
        await TakeFromTop(p, 2);
        await p.Tap(new Vector2(-4.0f, -2.2f));
        await WaitForTurn(p);
        await TakeFromTop(p, 2);
        await WaitForTurn(p);
        await TakeFromTop(p, 2);
        await p.Seconds(1.2);
    }

    /// <summary>Waits while a page is turning: the turning sheet is there to see.</summary>
    private static async Task WaitForTurn(Player p)
    {
        var flipper = p.Scene.Require("flipper");
        await p.Frame();
        for (int i = 0; i < 180 && flipper.ActiveSelf; i++)
            await p.Frame();
        await p.Seconds(0.2);
    }

    /// <summary>Carries leaves from the spread that lies on top to their outlines on the card.</summary>
    private static async Task TakeFromTop(Player p, int count)
    {
        var scene = p.Scene;
        var outlines = scene.Require("ans");
        for (int n = 0; n < count; n++)
        {
            var pages = new[] { "left1", "right1", "left2", "right2" }.Select(scene.Require)
                .Where(pg => pg.ActiveSelf && pg.Children.Count > 0)
                .OrderByDescending(pg => pg.Need<SortingGroup>().Order).ToList();
            if (pages.Count == 0)
                return;
            var leaf = pages[0].Children[0];
            var grip = leaf.Need<Collider>().WorldCenter;
            await p.Press(grip);
            await p.Seconds(0.1);
            // The leaf rises above the finger as it is lifted: aim the finger so the leaf lands on its outline.
            var lift = leaf.XY - grip;
            await p.MoveTo(outlines.Require(leaf.Name).XY - lift);
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.3);
        }
    }
}
