using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level44Tests
{
    private static (Headless H, Level44 L) Open()
    {
        var h = TestGame.Start(level: 7);
        return (h, (Level44)h.Level!);
    }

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
        h.Step();
    }

    private static Node Well(Level44 l, string tray, string name) => l.rootView.Require($"pos/{tray}/{name}");

    [Fact]
    public void A_food_goes_to_the_nearest_free_well_of_its_kind_and_a_full_or_foreign_tray_refuses_it()
    {
        var (h, l) = Open();
        using var _ = h;
        var egg1 = l.items.Require("egg1");
        var egg2 = l.items.Require("egg2");
        var tray2 = l.items.Require("tray2");
        // Dropped nearer the second egg well: it takes that one.
        Drag(h, egg1.XY, Well(l, "tray2", "egg2").XY + new Vector2(-0.3f, 0));
        h.StepSeconds(0.3f);
        Assert.Same(tray2, egg1.Parent);
        Assert.Equal(Well(l, "tray2", "egg2").LocalPosition.X, egg1.LocalPosition.X, 3);
        // The other egg, dropped on that same well, takes the free one instead.
        Drag(h, egg2.XY, Well(l, "tray2", "egg2").XY);
        h.StepSeconds(0.3f);
        Assert.Equal(Well(l, "tray2", "egg1").LocalPosition.X, egg2.LocalPosition.X, 3);
        Assert.True(l.settled[egg1] && l.settled[egg2]);
        // An egg on the tray with no egg wells stays loose where it was let go.
        Drag(h, egg2.XY, l.items.Require("tray").XY);
        h.StepSeconds(0.3f);
        Assert.Same(l.items, egg2.Parent);
        Assert.False(l.settled[egg2]);
        Assert.Equal(l.items.Require("tray").XY.X, egg2.XY.X, 2);
        // Back onto the egg tray, whose only free egg well is the one it left.
        Drag(h, egg2.XY, Well(l, "tray2", "broc2").XY);
        h.StepSeconds(0.3f);
        Assert.Same(tray2, egg2.Parent);
        Assert.Equal(Well(l, "tray2", "egg1").LocalPosition.X, egg2.LocalPosition.X, 3);
    }

    [Fact]
    public void The_paw_steals_the_bun_returns_it_once_the_rest_are_packed_and_only_then_can_the_level_be_won()
    {
        var (h, l) = Open();
        using var _ = h;
        var bun = l.items.Require("bc1");
        var bunSprite = bun.Need<SpriteRenderer>();
        Assert.Same(l.bc2, bunSprite.Sprite);
        Assert.False(bun.Need<Collider>().Enabled);
        h.StepSeconds(3);
        Assert.True(bun.XY.X > Whisker.Game.Core.GlobalData.halfWorldSize.X);
        Assert.Same(l.bc1, bunSprite.Sprite);
        var foods = l.items.Children.Where(c => !c.Name.StartsWith("tray") && c != bun).ToList();
        foreach (var food in foods)
        {
            var well = l.rootView.Require("pos").Children.SelectMany(t => t.Children).First(w => w.Name == food.Name);
            Drag(h, food.XY, well.XY);
            h.StepSeconds(0.1f);
        }
        // The last one is picked up again within the 0.2 s check: nothing comes back yet.
        var last = foods[^1];
        h.Press(last.XY);
        h.StepSeconds(0.3f);
        Assert.False(l.tricked);
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.True(l.tricked);
        h.StepSeconds(0.5f);
        Assert.False(bun.Need<Collider>().Enabled);
        h.StepSeconds(0.5f);
        Assert.True(bun.Need<Collider>().Enabled);
        Assert.Equal(Level44.ReturnX, bun.XY.X, 2);
        // Taking one food out and packing it again does not send the paw a second time.
        Drag(h, foods[0].XY, foods[0].XY + new Vector2(0, 3));
        h.StepSeconds(0.3f);
        var first = l.rootView.Require("pos").Children.SelectMany(t => t.Children).First(w => w.Name == foods[0].Name);
        Drag(h, foods[0].XY, first.XY);
        h.StepSeconds(1.5f);
        Assert.False(l.completed);
        Drag(h, bun.XY, Well(l, "tray", "bc1").XY);
        h.StepSeconds(1.5f);
        Assert.True(l.completed);
    }
}
