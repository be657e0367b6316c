using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level46Tests
{
    /// <summary>The pastries and the four plates are level 48.</summary>
    private const int LevelNumber = 48;

    private static (Headless H, Level46 L) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        return (h, (Level46)h.Level!);
    }

    private static Node Food(Level46 l, string name) => l.rootView.Require("food/" + name);

    private static Node Plate(Level46 l, int i) => l.rootView.Require("groups").Children[i];

    private static Vector2 Place(Level46 l, int plate, int i) => Plate(l, plate).XY + new Vector2(l.avaPos[i].X, l.avaPos[i].Y);

    private static void Drag(Headless h, Vector2 from, Vector2 to)
    {
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.3f);
    }

    private static Node? At(Level46 l, int plate, int i) => l.settled[Plate(l, plate).Name].list[i];

    [Fact]
    public void A_drop_on_a_taken_place_swaps_with_a_placed_food_and_pushes_a_loose_one_to_where_it_was_picked_up()
    {
        var (h, l) = Open();
        using var _ = h;
        var cr1 = Food(l, "cr1");
        var ma1 = Food(l, "ma1");
        var do1 = Food(l, "do1");
        Drag(h, cr1.XY, Place(l, 0, 0) + new Vector2(0.3f, -0.2f));
        Assert.Same(cr1, At(l, 0, 0));
        Assert.Equal(0, cr1.Need<SpriteRenderer>().Order);
        Drag(h, ma1.XY, Place(l, 1, 3));
        Assert.Same(ma1, At(l, 1, 3));

        // From one plate onto the other's taken place: the two change places.
        Drag(h, cr1.XY, Place(l, 1, 3));
        Assert.Same(cr1, At(l, 1, 3));
        Assert.Same(ma1, At(l, 0, 0));
        Assert.Equal(Place(l, 0, 0), ma1.XY);
        Assert.Equal((Plate(l, 0), 0), (l.positionInfos[ma1].g, l.positionInfos[ma1].idx));

        // A loose food onto a taken place: the one there goes to where the loose one was picked up.
        var pickedAt = do1.XY + new Vector2(0.2f, 0.1f);
        Drag(h, pickedAt, Place(l, 0, 0));
        Assert.Same(do1, At(l, 0, 0));
        Assert.Null(l.positionInfos[ma1].g);
        Assert.Equal(pickedAt.X, ma1.XY.X, 2);
        Assert.Equal(pickedAt.Y, ma1.XY.Y, 2);
        Assert.Equal(Level46.LooseOrder, ma1.Need<SpriteRenderer>().Order);
        Assert.Equal(1, ma1.LocalScale.X, 3);
    }

    [Fact]
    public void A_food_lifted_off_its_plate_can_take_its_own_place_again_or_stay_loose_where_it_is_let_go()
    {
        var (h, l) = Open();
        using var _ = h;
        var cu1 = Food(l, "cu1");
        var cu2 = Food(l, "cu2");
        Drag(h, cu1.XY, Place(l, 2, 1));
        // Back over its own plate, nearer its own place than any other: it takes it again.
        Drag(h, cu1.XY, Place(l, 2, 1) + new Vector2(-0.4f, 0.3f));
        Assert.Same(cu1, At(l, 2, 1));

        // Off every plate (just past a plate's right edge, which is outside it): loose where let go.
        var past = Plate(l, 0).XY + new Vector2(l.sizeRect.Min.X + l.sizeRect.Size.X + 0.03f, 0);
        Drag(h, cu1.XY, past);
        Assert.Null(l.positionInfos[cu1].g);
        Assert.Null(At(l, 2, 1));
        Assert.Equal(past.X, cu1.XY.X, 2);
        Assert.Equal(Level46.HeldOrder, cu1.Need<SpriteRenderer>().Order);
        // Another food in its old place, then the first picked up again: the other keeps the place.
        Drag(h, cu2.XY, Place(l, 2, 1));
        h.Press(cu1.XY);
        h.StepSeconds(0.3f);
        Assert.Same(cu2, At(l, 2, 1));
        h.Lift();
        h.Step();
    }

    [Fact]
    public void The_table_is_laid_only_when_every_plate_holds_four_of_one_kind()
    {
        var (h, l) = Open();
        using var _ = h;
        string[] kinds = ["cr", "ma", "cu", "do"];
        var foods = l.rootView.Require("food").Children.ToList();
        // Every plate full, but the first two with two kinds each.
        var plates = kinds.Select(k => foods.Where(f => Level46.KindOf(f) == k).ToList()).ToList();
        (plates[0][3], plates[1][3]) = (plates[1][3], plates[0][3]);
        for (int g = 0; g < 4; g++)
            for (int i = 0; i < 4; i++)
                Drag(h, plates[g][i].XY, Place(l, g, i));
        h.StepSeconds(1.5f);
        Assert.False(l.completed);
        Assert.All(foods, f => Assert.True(f.Need<TouchedItem>().TouchEnabled));
        // One swap between the plates sets both right.
        Drag(h, plates[0][3].XY, Place(l, 1, 3));
        Assert.All(foods, f => Assert.False(f.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(1.2f);
        Assert.True(l.completed);
    }
}
