using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Clears the top half of the table, then lays the photo out there piece by piece, each one beside a neighbour
/// already down; when the cat has dropped the last piece, carries that one into its gap.
/// </summary>
public sealed class Level54Play : Playthrough
{
    public override int ClassNumber => 54;

    /// <summary>Where the middle of the photo is laid out, in world units.</summary>
    private static readonly Vector2 Centre = new(0, 4.8f);

    /// <summary>The photo's half size, and a margin kept clear around it.</summary>
    private static readonly Vector2 Half = new(3.9f, 4.3f);

    private static readonly string[] Order = ["1", "2", "5", "6", "3", "8", "10", "4", "9", "7", "12"];

    private static readonly Vector2[] Staging =
    [
        new(-3.4f, -1.3f), new(0, -1.2f), new(3.4f, -1.3f), new(-3.4f, -4.4f), new(0, -4.2f), new(3.4f, -3.9f),
        new(-3.5f, -7.5f), new(-0.3f, -7.6f), new(1.6f, -2.8f), new(-1.7f, -2.9f), new(-1.8f, -6.0f),
    ];

    public override async Task Play(Player p)
    {
        var pieces = p.Scene.Require("pieces");
        var infos = p.Scene.Require("infos");
        while (!pieces.ActiveSelf)
            await p.Seconds(0.1);
        await p.Seconds(1.2);

        // Make room: every piece lying where the photo will go is moved down the table.
        var shown = pieces.Children.Where(c => c.ActiveSelf).ToList();
        foreach (var piece in shown.Where(c => InPhoto(c)).ToList())
        {
            var spot = Staging.OrderByDescending(s => shown.Where(o => o != piece).Min(o => Vector2.Distance(o.XY, s))).First();
            await Carry(p, piece, spot);
        }

        for (int i = 0; i < Order.Length; i++)
        {
            var piece = pieces.Require(Order[i]);
            var target = Centre + infos.Require(Order[i]).XY - infos.XY;
            // Let go a little off the exact place, as a hand would; the snap sets it right.
            await Carry(p, piece, target + new Vector2(0.12f, -0.09f));

        }

        // The cat brings the last piece: once it has stopped and gone, the piece is free to take.
        var last = pieces.Require("11");
        var cat = p.Scene.Require("cat");
        for (int i = 0; i < 600 && !(cat.ActiveSelf && cat.XY.X < 7); i++)
            await p.Frame();
        p.Middle();
        await p.Seconds(1.2);
        await Carry(p, last, Centre + infos.Require("11").XY - infos.XY + new Vector2(-0.1f, 0.1f));
        await p.Seconds(2);
    }

    /// <summary>True when any corner of the piece's shape lies where the photo is laid out.</summary>
    private static bool InPhoto(Node piece)
    {
        var shape = piece.Need<PolygonCollider>();
        return shape.Points.Select(pt => piece.ToWorld(pt)).Append(piece.XY)
            .Any(w => MathF.Abs(w.X - Centre.X) < Half.X + 0.3f && MathF.Abs(w.Y - Centre.Y) < Half.Y + 0.3f);
    }

    /// <summary>Presses the piece where it shows on top and carries it until its centre is at the target.</summary>
    private static async Task Carry(Player p, Node piece, Vector2 target)
    {
        if (GrabPoint(p, piece) is not { } at)
            return;
        await p.Press(at);
        await p.Seconds(0.1);
        await p.MoveTo(target);
        await p.Seconds(0.1);
        await p.Lift();
        await p.Seconds(0.35);
    }

    /// <summary>A point inside the piece that nothing lies over: its centre if it can be seen, else one near it.</summary>
    private static Vector2? GrabPoint(Player p, Node piece)
    {
        var shape = piece.Need<PolygonCollider>();
        var centre = piece.XY;
        var candidates = new List<Vector2> { centre };
        foreach (var pt in shape.Points)
            for (float t = 0.25f; t < 0.9f; t += 0.2f)
                candidates.Add(Vector2.Lerp(centre, piece.ToWorld(pt), t));
        foreach (var c in candidates)
            if (p.Stage.Physics.OverlapPoint(c) == shape)
                return c;
        return null;
    }
}
