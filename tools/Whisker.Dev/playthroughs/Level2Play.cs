using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Sorts the shelf from shortest on the left to tallest on the right, measuring the books by eye and sliding
/// one leftwards at a time.
/// </summary>
public sealed class Level2Play : Playthrough
{
    public override int ClassNumber => 2;

    public override async Task Play(Player p)
    {
        var books = p.Scene.Require("items").Children.ToList();
        float Height(Node book) => p.Drawn(book) is { } b ? b.Max.Y - b.Min.Y : throw new InvalidOperationException($"book '{book.Name}' is not in sight");
        var shortestFirst = books.OrderBy(Height).ToList();
        for (int slot = 0; slot < books.Count - 1; slot++)
        {
            var row = books.OrderBy(b => b.XY.X).ToList();
            var wanted = shortestFirst[slot];
            if (row[slot] == wanted)
                continue;
            // Just past the middle of the book now in the slot: the held book passes it and no further.
            var to = new Vector2(row[slot].XY.X - 0.1f, wanted.XY.Y);
            await p.Press(wanted.XY);
            await p.Seconds(0.1);
            // Half way along, lifted over the row, the held book and the faded others make the middle picture.
            var half = Vector2.Lerp(wanted.XY, to, 0.5f) + new Vector2(0, 0.3f);
            await p.MoveTo(half);
            p.Middle();
            await p.MoveTo(to);
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.4);
        }
        await p.Seconds(0.3);
    }
}
