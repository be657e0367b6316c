using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Lifts each leaf over the coping, mops the floor row by row, mops the cat's prints away, pours until the
/// pool is full and puts the five decorations on the dashed marks that then show.
/// </summary>
public sealed class Level40Play : Playthrough
{
    public override int ClassNumber => 40;

    /// <summary>The dashed marks as the full pool shows them: frog, duck, the two lily pads, the boat.</summary>
    private static readonly (string Name, Vector2 At)[] marks =
    [
        ("i1", new(2.09f, -4.62f)),
        ("i2", new(1.38f, 0.27f)),
        ("i3", new(-2.21f, 5.26f)),
        ("i4", new(-2.17f, -2.9f)),
        ("i5", new(-0.15f, 3.84f)),
    ];

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var dirty = scene.Require("dirty");
        var (lo, hi) = dirty.Need<SpriteRenderer>().WorldBounds!.Value;

        // The leaves: each one carried out over the nearer side of the pool.
        foreach (var leaf in scene.Require("leaves").Children.ToList())
        {
            var grip = leaf.XY;
            await p.Press(grip);
            await p.Seconds(0.1);
            await p.MoveTo(grip + new Vector2(0, -0.3f));
            var lift = leaf.XY - (grip + new Vector2(0, -0.3f));
            var outside = new Vector2(leaf.XY.X < 0 ? lo.X - 0.6f : hi.X + 0.6f, leaf.XY.Y);
            await p.MoveTo(outside - lift);
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.3);
        }

        // The mop comes up; scrub the floor in rows until it is clean and the mop is put away.
        var mop = scene.Require("tuoba");
        await p.Seconds(0.6);
        await p.Press(mop.XY);
        await p.Seconds(0.1);
        for (float y = hi.Y - 0.3f; y > lo.Y && mop.ActiveSelf; y -= 0.8f)
        {
            await p.MoveTo(new Vector2(lo.X + 0.3f, y));
            await p.MoveTo(new Vector2(hi.X - 0.3f, y));
            await p.MoveTo(new Vector2(hi.X - 0.3f, y - 0.4f));
            await p.MoveTo(new Vector2(lo.X + 0.3f, y - 0.4f));
        }
        await p.Lift();

        // The cat walks across and the mop comes back: rub along the trail of prints until the floor is done.
        for (int wait = 0; wait < 300 && !mop.ActiveSelf; wait++)
            await p.Seconds(0.05);
        await p.Seconds(0.3);
        p.Middle();
        var prints = scene.Require("prints").Children.Select(n => n.XY).ToList();
        await p.Press(mop.XY);
        await p.Seconds(0.1);
        for (int pass = 0; pass < 6 && dirty.ActiveSelf; pass++)
        {
            var side = new Vector2(0.3f, 0.15f) * (pass % 3 - 1);
            var trail = pass % 2 == 0 ? prints : Enumerable.Reverse(prints).ToList();
            foreach (var at in trail)
            {
                if (!dirty.ActiveSelf)
                    break;
                await p.MoveTo(at + side);
            }
        }
        await p.Lift();

        // The nozzle: hold it over the pool and pour, moving it about, until the water is in.
        var nozzle = scene.Require("tap2");
        for (int wait = 0; wait < 100 && !nozzle.ActiveSelf; wait++)
            await p.Seconds(0.05);
        await p.Seconds(0.4);
        await p.Press(nozzle.XY + new Vector2(0, 0.3f));
        var pourAt = new Vector2(0, 2.5f);
        for (int i = 0; i < 16 && !scene.Require("outline").ActiveSelf; i++)
        {
            await p.MoveTo(pourAt + new Vector2(i % 2 == 0 ? -1.5f : 1.5f, 0));
            await p.Seconds(0.1);
        }
        await p.Lift();

        // The decorations fly in; each goes on its mark.
        var items = scene.Require("items");
        for (int wait = 0; wait < 100 && !items.ActiveSelf; wait++)
            await p.Seconds(0.05);
        await p.Seconds(0.5);
        foreach (var (name, at) in marks)
        {
            var thing = items.Require(name);
            await p.Drag(thing.XY, at);
            await p.Seconds(0.3);
        }
        await p.Seconds(0.5);
    }
}
