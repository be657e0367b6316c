using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>Builds the donut tower on the cake stand, biggest first, each one let go just above the last.</summary>
public sealed class Level39Play : Playthrough
{
    public override int ClassNumber => 39;

    public override async Task Play(Player p)
    {
        var stand = p.Scene.Require("stand");
        var donuts = p.Scene.Require("donuts").Children.OrderBy(d => d.Name, StringComparer.Ordinal).ToList();
        float top = stand.XY.Y;
        for (int i = 0; i < donuts.Count; i++)
        {
            var donut = donuts[i];
            float half = donut.Need<Collider>().WorldBounds.Max.Y - donut.XY.Y;
            // A hand waits for a rolling donut to stop before picking it up.
            for (int wait = 0; wait < 120 && donut.Need<RigidBody>().Velocity.Length() > 0.05f; wait++)
                await p.Frame();
            await p.Drag(donut.XY, new Vector2(stand.XY.X, top + half + 0.12f));
            await p.Seconds(1.0);
            top = donut.XY.Y + half;
            if (i == donuts.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.5);
    }
}
