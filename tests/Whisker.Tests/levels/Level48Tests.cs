using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

/// <summary>The slot-group rules, tried on the fridge; the cutlery drawer shares them.</summary>
public class Level48Tests
{
    /// <summary>The fridge is level 50.</summary>
    private const int LevelNumber = 50;

    private static (Headless H, Level48 L) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        return (h, (Level48)h.Level!);
    }

    private static Node Item(Level48 l, string name) => l.rootView.Require("items/" + name);

    private static Node Slot(Level48 l, string group, string name) => l.rootView.Require($"ans/{group}/{name}");

    /// <summary>A finger carries a thing to a point and lets go; then the motions finish.</summary>
    internal static void Carry(Headless h, Node thing, Vector2 to)
    {
        var from = thing.XY;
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

    [Fact]
    public void A_drop_takes_the_nearest_slot_even_a_taken_one_and_the_occupant_flies_home()
    {
        var (h, l) = Open();
        using var _ = h;
        var (tom1, tom2) = (Item(l, "tom1"), Item(l, "tom2"));
        var home2 = tom2.Position;
        var holder = l.holders[tom1];
        // Into the middle slot, though it is tom2's by name: any slot of the group will do.
        Carry(h, tom1, Slot(l, "crisper", "tom2").XY + new Vector2(0.2f, 0.1f));
        Assert.Equal(Slot(l, "crisper", "tom2").Position, tom1.Position);
        Assert.Same(tom1, holder.settled[1]);
        Assert.Equal(0, tom1.Need<SpriteRenderer>().Order);
        Assert.Equal(1, tom1.LocalScale.X, 3);
        // tom2 let go next to the same slot, though two are free: it takes that one and tom1 goes home.
        var home1 = l.dict[tom1.Need<TouchedItem>()].originPos;
        Carry(h, tom2, Slot(l, "crisper", "tom2").XY);
        Assert.Same(tom2, holder.settled[1]);
        Assert.Null(holder.settled[0]);
        Assert.Equal(home1, tom1.Position);
        Assert.DoesNotContain(tom1, holder.settled);
        // Moving tom2 to another slot of the group frees the first one.
        Carry(h, tom2, Slot(l, "crisper", "tom3").XY);
        Assert.Null(holder.settled[1]);
        Assert.Same(tom2, holder.settled[2]);
        Assert.NotEqual(home2, tom2.Position);
    }

    [Fact]
    public void A_thing_never_enters_another_group_and_flies_home_upright_as_it_lay()
    {
        var (h, l) = Open();
        using var _ = h;
        var egg = Item(l, "egg1");
        var drag = l.dict[egg.Need<TouchedItem>()];
        Carry(h, egg, Slot(l, "topShelf", "yog1").XY);
        Assert.All(l.holders.Values.Distinct(), g => Assert.DoesNotContain(egg, g.settled));
        Assert.Equal(drag.originPos, egg.Position);
        Assert.Equal(drag.originRotation.Z, Whisker.Engine.Motion.Angles.Normalize(egg.LocalRotation), 2);
        Assert.Equal(drag.sortingOrder, egg.Need<SpriteRenderer>().Order);
        // Between two slots of its own group, inside the area, it does count.
        var between = (Slot(l, "eggTray", "egg2").XY + Slot(l, "eggTray", "egg3").XY) / 2;
        Carry(h, egg, between);
        Assert.Contains(egg, l.holders[egg].settled);
    }

    [Fact]
    public void A_group_area_holds_every_slot_sprite_and_leaves_out_its_right_and_top_edges()
    {
        var (h, l) = Open();
        using var _ = h;
        var group = l.rootView.Require("ans/bottleBin");
        var holder = l.holders[Item(l, "bottle1")];
        var (min, size) = holder.rect;
        foreach (var slot in group.Children)
        {
            var (lo, hi) = slot.Need<SpriteRenderer>().WorldBounds!.Value;
            Assert.True(lo.X >= min.X - 1e-4f && lo.Y >= min.Y - 1e-4f);
            Assert.True(hi.X <= min.X + size.X + 1e-4f && hi.Y <= min.Y + size.Y + 1e-4f);
        }
        Assert.True(holder.Contains(min));
        Assert.False(holder.Contains(min + new Vector2(size.X, 0.1f)));
        Assert.False(holder.Contains(min + new Vector2(0.1f, size.Y)));
        Assert.Equal(3, holder.holders.Count);
    }

    [Fact]
    public void Taller_things_start_further_back()
    {
        var (h, l) = Open();
        using var _ = h;
        var items = l.rootView.Require("items").Children.ToList();
        foreach (var item in items)
        {
            // z is the height over 600; the order 30 less the height over 20, rounded up.
            float z = Height(item) / 600;
            int order = 30 - (int)MathF.Ceiling(Height(item) / 20);
            var drag = l.dict[item.Need<TouchedItem>()];
            Assert.Equal(z, item.Position.Z, 5);
            Assert.Equal(z, drag.originPos.Z, 5);
            Assert.Equal(order, item.Need<SpriteRenderer>().Order);
            Assert.Equal(order, drag.sortingOrder);
        }
        var byHeight = items.OrderBy(Height).ToList();
        Assert.True(Height(byHeight[^1]) > Height(byHeight[0]) + 0.05f);
        Assert.True(byHeight[^1].Position.Z > byHeight[0].Position.Z);
    }

    private static float Height(Node n)
    {
        var (lo, hi) = n.Need<SpriteRenderer>().WorldBounds!.Value;
        return hi.Y - lo.Y;
    }

    [Fact]
    public void The_level_is_won_a_second_after_the_last_slot_fills_and_not_on_a_push_out()
    {
        var (h, l) = Open();
        using var _ = h;
        var items = l.rootView.Require("items").Children.ToList();
        var slots = l.rootView.Require("ans").Children.SelectMany(g => g.Children).ToList();
        var last = Item(l, "bottle3");
        foreach (var item in items.Where(i => i != last))
            Carry(h, item, slots.First(s => s.Name == item.Name).XY);
        // The last bottle pushes the first one out: a slot is free again and nothing is won.
        Carry(h, last, Slot(l, "bottleBin", "bottle1").XY);
        Assert.Null(l.holders[last].settled[2]);
        h.StepSeconds(1.2f);
        Assert.False(l.completed);
        Carry(h, Item(l, "bottle1"), Slot(l, "bottleBin", "bottle3").XY);
        Assert.All(items, i => Assert.False(i.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(0.6f);
        Assert.False(l.completed);
        h.StepSeconds(0.6f);
        Assert.True(l.completed);
    }
}
