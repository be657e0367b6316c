using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Fills the jar shelf first (the tail sweeps it), then puts everything on its shelf, front pieces first,
/// and last the berry jar the paw brings back.
/// </summary>
public sealed class Level8Play : Playthrough
{
    public override int ClassNumber => 8;

    /// <summary>Where each kind stands, left to right, by the number its name ends in.</summary>
    private static readonly Dictionary<char, float[]> Slots = new()
    {
        ['1'] = [-4.45f, -3.8f, -3.15f, -2.5f],
        ['2'] = [0, 1.8f, 3.6f],
        ['3'] = [-4.35f, -3.5f, -2.65f],
        ['4'] = [-0.2f, 1.9f, 3.7f],
    };

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var items = scene.Require("items");
        var areas = scene.Require("areas").Children.ToList();
        var stolen = items.Require("keting_gk6_06_1");
        var used = new Dictionary<char, int>();

        async Task Place(Node piece)
        {
            char kind = piece.Name[^1];
            int i = used.GetValueOrDefault(kind);
            used[kind] = i + 1;
            var shelf = areas[kind - '1'];
            // The piece hangs from the finger by its foot: let go just above the shelf.
            var to = new Vector2(Slots[kind][i], shelf.XY.Y + 0.3f);
            await p.Drag(VisiblePoint(p, piece), to);
            await p.Seconds(0.3);
        }

        foreach (var name in new[] { "jam1", "honey1", "pickle1" })
            await Place(items.Require(name));
        // The tail is on its way across the jar shelf.
        await p.Seconds(0.05);
        p.Middle();
        await p.Seconds(2.85);
        used.Clear();
        var rest = items.Children.Where(c => c != stolen).OrderBy(c => c.XY.Y).ThenBy(c => c.Name[^1] == '1').ToList();
        foreach (var piece in rest)
            await Place(piece);
        // Only the berry jar is missing now: the paw brings it back.
        await p.Seconds(1.3);
        used['1'] = 3;
        await Place(stolen);
        await p.Seconds(0.5);
    }

    /// <summary>A point of the piece that no other piece covers, looked for from its middle outwards.</summary>
    private static Vector2 VisiblePoint(Player p, Node piece)
    {
        var col = piece.Need<TouchedItem>().touchedCol!;
        var (min, max) = col.WorldBounds;
        var mid = (min + max) / 2;
        var half = (max - min) / 2;
        foreach (var f in new[] { 0f, 0.4f, -0.4f, 0.7f, -0.7f })
            foreach (var g in new[] { 0f, 0.5f, -0.5f })
            {
                var q = mid + new Vector2(f * half.X, g * half.Y);
                if (p.Stage.Physics.OverlapPoint(q) == col)
                    return q;
            }
        return mid;
    }
}
