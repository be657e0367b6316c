/*
 * Plays the book pile level headlessly. A book is flush when its local x is 0, and the level must
 * become flush twice: the first time sets tricked and sends a paw to push one book out, and the
 * second time wins. Slide drags one book sideways, and PushAllIn uses it on each book that is out.
 * The snap, the paw, the pushing sound and the win all run on game time, so the waits after a lift
 * decide which of them a check sees.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level16Tests
{
    /// <summary>The book pile is level 25.</summary>
    private const int LevelNumber = 25;

    private static Level16 Open(Headless h) => (Level16)h.Level!;

    /// <summary>Holds a book by its middle and slides it by dx in finger-sized steps, then lets go unless asked not to.</summary>
    private static void Slide(Headless h, Node book, float dx, bool lift = true)
    {
        var from = book.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Only x changes; the finger stays at the book's own height.
            h.MoveTo(from + new Vector2(dx * i / 10, 0));
            h.Step();
        }
        if (lift)
        {
            h.Lift();
            h.StepSeconds(0.3f);
        }
    }

    /// <summary>Slides every book that is out to where a player would let go: just short of flush.</summary>
    private static void PushAllIn(Headless h, Level16 level)
    {
        // Stops 0.2 short of flush, inside the 0.32 reach, so the snap does the rest. A book at 1
        // is slid by -0.8 to 0.2 and then snaps to 0.
        foreach (var book in level.books)
            if (book.LocalPosition.X != 0)
                Slide(h, book, -book.LocalPosition.X + 0.2f);
    }

    /// <summary>
    /// An fxId of 0 means that no pushing sound is running, so it is ruled out before the lookup.
    /// </summary>
    private static bool PushSoundPlays(Level16 level) =>
        level.fxId != 0 && AudioManager.Instance.Playing.ContainsKey(level.fxId);

    /// <summary>
    /// The reach of 0.32 is itself outside: a book let go at exactly 0.32 stays there, on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0.3199f, 0f)]
    [InlineData(0.32f, 0.32f)]
    [InlineData(-0.3199f, 0f)]
    [InlineData(-0.32f, -0.32f)]
    public void A_book_snaps_flush_only_from_strictly_within_reach(float letGoAt, float endsAt)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var book = level.books[0];
        // Laid exactly where the case needs it, then tapped: a tap lets go where the book lies.
        book.LocalPosition = book.LocalPosition with { X = letGoAt };
        h.Press(book.XY);
        h.Step(3);
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.Equal(endsAt, book.LocalPosition.X, 4);
        Assert.False(level.tricked);
    }

    [Theory]
    [InlineData(0.009f, true)]
    [InlineData(0.02f, false)]
    public void A_book_within_a_hair_of_flush_counts_as_flush(float off, bool allFlush)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        foreach (var b in level.books)
            b.LocalPosition = b.LocalPosition with { X = 0 };
        // One book a little off decides the case: 0.009 passes for flush, 0.02 does not.
        level.books[^1].LocalPosition = level.books[^1].LocalPosition with { X = off };
        // Tapping a flush book lets it go at flush, which looks the pile over.
        h.Press(level.books[0].XY);
        h.Step(3);
        h.Lift();
        h.StepSeconds(0.3f);
        // The first time the pile is found flush it sets tricked instead of winning, so tricked
        // shows the outcome.
        Assert.Equal(allFlush, level.tricked);
    }

    [Fact]
    public void The_pushing_sound_follows_the_moves_and_leaving_mid_push_silences_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var book = level.books[1];
        Slide(h, book, -0.4f, lift: false);
        Assert.True(PushSoundPlays(level));
        // With the finger held still the sound lasts past 0.6 s and is gone by 0.8 s, so pauses
        // between moves do not cut it off.
        h.StepSeconds(0.6f);
        Assert.True(PushSoundPlays(level));
        h.StepSeconds(0.2f);
        Assert.False(PushSoundPlays(level));
        Assert.Equal(0, level.fxId);

        h.MoveTo(book.XY + new Vector2(-0.3f, 0));
        h.Step();
        Assert.True(PushSoundPlays(level));
        // Kept in a local so that the check below asks for this very sound, even if the level
        // clears fxId on leaving.
        int id = level.fxId;
        h.Page!.DoFadeOut();
        // No step is run after the fade starts, so the sound must stop at once and not when the
        // page is gone.
        Assert.False(AudioManager.Instance.Playing.ContainsKey(id));
    }

    [Fact]
    public void The_paw_pushes_one_book_out_once_and_the_second_time_all_are_flush_wins_a_second_later()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        PushAllIn(h, level);
        Assert.True(level.tricked);
        // Books cannot be touched until the paw has done its push.
        Assert.All(level.books, b => Assert.False(b.Need<Whisker.Game.Gameplay.TouchedItem>().TouchEnabled));
        h.StepSeconds(1.2f);
        var pushed = level.books.Where(b => b.LocalPosition.X != 0).ToList();
        // Single fails on none as well as on two, so the paw must move exactly one book.
        var out1 = Assert.Single(pushed);
        Assert.Equal(Level16.PushOut, out1.LocalPosition.X, 2);
        Assert.All(level.books, b => Assert.True(b.Need<Whisker.Game.Gameplay.TouchedItem>().TouchEnabled));
        // The paw has drawn back more than a unit past the left edge of the screen.
        Assert.True(level.catPaw.XY.X < -GlobalData.halfWorldSize.X - 1);
        Assert.False(level.completed);

        PushAllIn(h, level);
        Assert.All(level.books, b => Assert.Equal(0, b.LocalPosition.X));
        // The one slide needed has already waited 0.3 s after its lift, so the checks fall at 0.9
        // s and 1.4 s.
        h.StepSeconds(0.6f);
        Assert.False(level.completed);
        h.StepSeconds(0.5f);
        Assert.True(level.completed);
    }
    [Fact]
    public void A_book_tapped_again_while_it_snaps_does_not_win_past_the_paw()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        // Saved for the end, so that its snap is the one that makes the pile flush.
        var last = level.books.Last(b => b.LocalPosition.X != 0);
        foreach (var book in level.books)
            if (book != last && book.LocalPosition.X != 0)
                Slide(h, book, -book.LocalPosition.X + 0.2f);
        Assert.False(level.tricked);
        Slide(h, last, -last.LocalPosition.X + 0.2f, lift: false);
        h.Lift();
        // Only four steps, so the book is still snapping when it is pressed again.
        h.Step(4);
        // a double tap: the second lift snaps the book again, and that snap ends as the paw reaches in
        h.Press(last.XY);
        h.Step();
        h.Lift();
        h.StepSeconds(1.2f);
        Assert.True(level.tricked);
        // The second snap must not count as the second flush pile: the paw still pushes one book
        // out, and only one.
        var pushed = Assert.Single(level.books, b => b.LocalPosition.X != 0);
        Assert.Equal(Level16.PushOut, pushed.LocalPosition.X, 2);
        // Twice the second a win takes, so a win started by the extra snap would have shown.
        h.StepSeconds(2);
        Assert.False(level.completed);

        // Pushing the paw's book back in is what wins, as it does without the double tap.
        PushAllIn(h, level);
        h.StepSeconds(1.2f);
        Assert.True(level.completed);
    }
}
