using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Picks each folded piece off the floor and carries it by its middle, so that its hanger meets a free hook of
/// its own rack; two pieces go up at once with two fingers, as a quick player would.
/// </summary>
public sealed class Level13Play : Playthrough
{
    public override int ClassNumber => 13;

    public override async Task Play(Player p)
    {
        var pieces = p.Scene.Require("clothes").Children.ToList();
        var hangerAbove = p.Scene.Require("settled").Children[0].Children[0].LocalXY;
        var taken = new HashSet<Whisker.Engine.Scene.Node>();
        Vector2 HookFor(Whisker.Engine.Scene.Node piece)
        {
            var hook = p.Scene.Require(piece.Name[..2]).Children.Take(4).First(h => taken.Add(h));
            return hook.XY - hangerAbove;
        }
        for (int i = 0; i < pieces.Count; i += 2)
        {
            var a = pieces[i];
            var b = pieces[i + 1];
            await p.Press(a.XY, 0);
            await p.Press(b.XY, 1);
            await p.MoveTo(HookFor(a), 0);
            await p.MoveTo(HookFor(b), 1);
            await p.Lift(0);
            await p.Lift(1);
            await p.Seconds(0.3);
            if (i == pieces.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.5);
    }
}
