using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Strokes the cat's head until it strolls off, then puts each thing back onto its faint mark.</summary>
public sealed class Level29Play : Playthrough
{
    public override int ClassNumber => 29;

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var hand = scene.Require("hand");
        var cat = scene.Require("cat");
        // The hand over the cat's head says the cat wants stroking.
        for (int i = 0; i < 600 && !hand.ActiveSelf; i++)
            await p.Frame();
        var head = cat.Need<Collider>().WorldCenter;
        await p.Press(head);
        // The cat counts stroking time, not strokes: go on until it is happy.
        for (int stroke = 0; stroke < 400 && hand.ActiveSelf; stroke++)
        {
            await p.MoveTo(head + new Vector2(0.9f, 0.2f));
            await p.MoveTo(head + new Vector2(-0.9f, -0.1f));
            if (stroke == 8)
                p.Middle();
        }
        await p.Lift();
        await p.Seconds(0.4);
        var marks = scene.Require("marks");
        for (int n = 1; n <= 12; n++)
        {
            var thing = scene.Require(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await p.Drag(thing.XY, marks.Require("mark" + n).XY);
            await p.Seconds(0.25);
        }
    }
}
