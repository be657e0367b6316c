namespace Whisker.Dev.Playthroughs;

/// <summary>Sorts the shelf from shortest on the left to tallest on the right, one book slid leftwards at a time.</summary>
public sealed class Level2Play : Playthrough
{
    public override int ClassNumber => 2;

    public override async Task Play(Player p)
    {
        var books = p.Scene.Require("items").Children.ToList();
        // The scene lists the books from shortest to tallest.
        for (int slot = 0; slot < books.Count - 1; slot++)
        {
            var row = books.OrderBy(b => b.XY.X).ToList();
            var wanted = books[slot];
            if (row[slot] == wanted)
                continue;
            // Just past the middle of the book now in the slot: the held book passes it and no further.
            var to = new System.Numerics.Vector2(row[slot].XY.X - 0.1f, wanted.XY.Y);
            await p.Press(wanted.XY);
            await p.Seconds(0.1);
            // Half way along, lifted over the row, the held book and the faded others make the middle picture.
            var half = System.Numerics.Vector2.Lerp(wanted.XY, to, 0.5f) + new System.Numerics.Vector2(0, 0.3f);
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
