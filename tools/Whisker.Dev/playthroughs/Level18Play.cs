using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Hangs the socks in pairs, one pair to a peg: each sock is carried by its cuff to the peg. One sock first goes
/// up beside the wrong partner, is pulled down off the line again, and then finds its own pair's peg.
/// </summary>
public sealed class Level18Play : Playthrough
{
    public override int ClassNumber => 18;

    public override async Task Play(Player p)
    {
        var socks = p.Scene.Require("socks").Children.ToList();
        var pegs = p.Scene.Require("holders").Children.ToList();
        // A pair wears the same pattern: the same picture, one of them turned the other way.
        var pairs = socks.GroupBy(s => s.Need<SpriteRenderer>().Sprite).Select(g => g.ToList()).ToList();

        // A mistake: the first sock of one pair and the first of another on one peg; then pull one off.
        var wrong = pairs[1][0];
        await Hang(p, pairs[0][0], pegs[0]);
        await Hang(p, wrong, pegs[0]);
        await p.Drag(wrong.XY, wrong.XY - new Vector2(0, 2.2f));
        await p.Seconds(0.7);

        for (int i = 0; i < pairs.Count; i++)
        {
            foreach (var sock in pairs[i])
                if (Vector2.Distance(Cuff(sock), pegs[i].XY) > 0.1f)
                    await Hang(p, sock, pegs[i]);
            if (i == pairs.Count / 2)
                p.Middle();
        }
        await p.Seconds(0.3);
    }

    /// <summary>Takes a sock by its middle and lets go with its cuff just by the peg.</summary>
    private static async Task Hang(Player p, Node sock, Node peg)
    {
        await p.Press(sock.XY);
        await p.Seconds(0.25);
        // Once lifted, the sock leans and grows a little: aim its cuff, not its middle.
        var offset = sock.XY - Cuff(sock);
        await p.MoveTo(peg.XY + offset + new Vector2(0.1f, -0.1f));
        await p.Seconds(0.1);
        await p.Lift();
        await p.Seconds(0.4);
    }

    private static Vector2 Cuff(Node sock) => sock.Children[0].XY;
}
