using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Tidies the living room: the gift box comes off the bowl first, bowls and boxes go onto their stacks, the toys
/// into the box, and each ornament to a free shape of its own (one vase is let go in mid-air first and drops).
/// </summary>
public sealed class Level7Play : Playthrough
{
    public override int ClassNumber => 7;

    /// <summary>How far a stacked bowl or box stands above the one below, as seen on the dashed shapes.</summary>
    private const float Step = 0.762f;

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var items = scene.Require("items");
        var settled = scene.Require("settled");

        // The gift box on top of the red bowl goes first, then the bowl under it.
        var order = new List<Node> { items.FindDeep("gift2")! };
        order.AddRange(items.Children.Where(n => n.Name[0] is 'r' or 'g' or 'b'));
        foreach (var piece in order.Distinct().ToList())
        {
            var target = piece.Name[0] == 'b'
                ? settled.Require("box").XY + new Vector2(0, 1.6f)
                : StackTop(settled.Require(piece.Name[..1])) + new Vector2(0, Step + 0.15f);
            await p.Drag(piece.XY, target);
            await p.Seconds(0.35);
        }
        p.Middle();

        var vase = items.Require("keting_gk5_13");
        await p.Drag(vase.XY, new Vector2(-1.5f, -0.2f));
        await p.Seconds(1.2);

        foreach (var ornament in items.Children.Where(n => n.Name.StartsWith("keting_")).ToList())
        {
            // Twins look alike: either shape of the pair will do, so take the nearer free one.
            string kind = ornament.Name[..^2];
            int number = int.Parse(ornament.Name[^2..], System.Globalization.CultureInfo.InvariantCulture);
            var shapes = settled.Children.Where(s => s.Name.StartsWith(kind) && Twins(number, int.Parse(s.Name[^2..], System.Globalization.CultureInfo.InvariantCulture)));
            var free = shapes.First(s => !items.Children.Any(o => o != ornament && Vector2.Distance(o.XY, s.XY) < 0.3f));
            await p.Drag(ornament.XY, free.XY + new Vector2(0.2f, -0.15f));
            await p.Seconds(0.35);
        }
        await p.Seconds(0.5);
    }

    /// <summary>The top of what stands on a base: the highest piece on it, or the base itself.</summary>
    private static Vector2 StackTop(Node stackBase) =>
        stackBase.ChildCount == 0 ? stackBase.XY : Descendants(stackBase).OrderByDescending(n => n.XY.Y).First().XY;

    private static IEnumerable<Node> Descendants(Node n)
    {
        foreach (var c in n.Children)
        {
            yield return c;
            foreach (var d in Descendants(c))
                yield return d;
        }
    }

    /// <summary>The pairs on the wall, the shelf and the sideboard: 08 and 09, 13 and 14, 16 and 17.</summary>
    private static bool Twins(int a, int b) => a == b || (a is 8 or 9 && b is 8 or 9) || (a is 13 or 14 && b is 13 or 14) || (a is 16 or 17 && b is 16 or 17);
}
