using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Pushes each book in until its left end meets the wooden bookend, waits while the cat's paw pushes one out
/// again, and pushes that one back too.
/// </summary>
public sealed class Level16Play : Playthrough
{
    public override int ClassNumber => 16;

    public override async Task Play(Player p)
    {
        var pile = p.Scene.Require("book1");
        var paw = p.Scene.Require("catPaw");
        float edge = pile.Require("bookend").XY.X;
        var books = pile.Children.Where(b => b.Get<TouchedItem>() != null).ToList();

        await PushAll(p, books, edge);
        // The paw comes in from behind the bookend; look at it while it pushes, then wait for it to leave.
        for (int i = 0; i < 240 && paw.XY.X < edge + 0.45f; i++)
            await p.Frame();
        p.Middle();
        await p.Seconds(1.6);
        await PushAll(p, books, edge);
        await p.Seconds(0.3);
    }

    private static async Task PushAll(Player p, List<Node> books, float edge)
    {
        foreach (var book in books)
        {
            float gap = LeftEnd(book) - edge;
            if (MathF.Abs(gap) < 0.05f)
                continue;
            // Hold the book a little right of its middle and slide it until it nearly touches the bookend.
            var from = book.XY + new Vector2(0.3f, 0);
            await p.Drag(from, from - new Vector2(gap - 0.08f, 0));
            await p.Seconds(0.4);
        }
    }

    /// <summary>Where a book's left end is seen, by its outline.</summary>
    private static float LeftEnd(Node book) => book.Need<TouchedItem>().touchedCol!.WorldBounds.Min.X + 0.06f;
}
