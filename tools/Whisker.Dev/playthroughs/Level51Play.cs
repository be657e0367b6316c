using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>Shelves the books in the faint places, drops the toys into the box, then wipes every print with the towel.</summary>
public sealed class Level51Play : Playthrough
{
    public override int ClassNumber => 51;

    public override async Task Play(Player p)
    {
        var places = p.Scene.Require("books_source").Children.ToList();
        var books = p.Scene.Require("books").Children.ToList();
        for (int i = 0; i < books.Count; i++)
        {
            await p.Drag(books[i].XY, places[i].XY + new Vector2(0.05f, -0.1f));
            await p.Seconds(0.25);
        }
        var box = p.Scene.Require("boxfront").XY;
        var toys = p.Scene.Require("toys").Children.ToList();
        for (int i = 0; i < toys.Count; i++)
        {
            await p.Drag(toys[i].XY, box + new Vector2(-1.2f + 0.8f * i, 1.2f));
            await p.Seconds(0.25);
        }
        p.Middle();

        // By now the paw has left the towel on the floor; rub each print that is still there in small circles.
        await p.Seconds(0.5);
        var towel = p.Scene.Find("towel") ?? p.Scene.Require("paw/towel");
        await p.Press(towel.XY);
        foreach (var print in p.Scene.Require("prints").Children.Where(n => n.LocalScale.X > 0.05f))
        {
            await p.MoveTo(print.XY + new Vector2(0.2f, 0));
            while (print.LocalScale.X > 0.05f)
                await p.Orbit(print.XY, 360);
        }
        await p.Lift();
        await p.Seconds(0.3);
    }
}
