using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Picks up the watering can and carries it along the back beds to the right, then back along the front beds,
/// pouring on each dry spot; a spot off screen is reached by holding the can towards that edge.
/// </summary>
public sealed class Level32Play : Playthrough
{
    public override int ClassNumber => 32;

    /// <summary>Where the water lands from the can's handhold, as a player learns in a moment.</summary>
    private static readonly Vector2 Pour = new(-2.2f, -1.1f);

    /// <summary>Screen pixels kept clear of the screen's edges.</summary>
    private const float EdgeMargin = 40;

    public override async Task Play(Player p)
    {
        var pot = p.Scene.Require("pot");
        var spots = p.Scene.Require("flowers").Children.ToList();
        var rows = spots.GroupBy(s => MathF.Round(s.Position.Y)).OrderByDescending(g => g.Key).ToList();
        var route = new List<Node>();
        for (int r = 0; r < rows.Count; r++)
            route.AddRange(r % 2 == 0 ? rows[r].OrderBy(s => s.Position.X) : rows[r].OrderByDescending(s => s.Position.X));
        await p.Press(pot.XY);
        await p.Seconds(0.15);
        int done = 0;
        foreach (var spot in route)
        {
            for (int tries = 0; tries < 400 && !Grown(spot); tries++)
            {
                var soil = spot.XY + new Vector2(0, -0.55f);
                var s = p.ToScreen(soil - Pour);
                var size = p.Stage.ScreenSize;
                s = Vector2.Clamp(s, new Vector2(EdgeMargin), size - new Vector2(EdgeMargin));
                await p.MoveTo(p.ToWorld(s));
            }
            if (++done == route.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.2);
        await p.Lift();
        await p.Seconds(1.5);
    }

    private static bool Grown(Node spot) => spot.Need<SpriteRenderer>().Enabled;
}
