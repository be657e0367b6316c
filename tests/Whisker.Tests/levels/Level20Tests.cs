/*
 * Places shoes on the rack in a headless game and checks the level's holders, each with a left and
 * a right shoe, along with the home recorded for each shoe in dict. Shoes are judged by their
 * sole, the first child node, so CarrySole aims that and not the shoe's middle. It steps one frame
 * after lifting: a spot's occupant can be read at once, while positions need a further wait. Dot
 * finds the point a sole should reach, and Place and Item look up the holder and the touch
 * component by name.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level20Tests
{
    /// <summary>The shoe rack is level 29.</summary>
    private const int LevelNumber = 29;

    private static (Level20 Level, Node Shoes, Node Holders) Open(Whisker.Game.Host.Headless h)
    {
        var level = (Level20)h.Level!;
        return (level, level.rootView.Require("shoes"), level.rootView.Require("holders"));
    }

    /// <summary>A finger carries a shoe from where it lies so that its sole comes to a point, and lets go.</summary>
    private static void CarrySole(Whisker.Game.Host.Headless h, Node shoe, Vector2 soleTo)
    {
        var from = shoe.XY;
        h.Press(from);
        // Held still first, so that the sole's offset is measured in the pose the shoe has while
        // carried.
        h.StepSeconds(0.3f);
        // Turns a target for the sole into one for the finger. If the sole lies 1.2 below the
        // middle, the finger has to end 1.2 above the spot.
        var to = soleTo - (shoe.Children[0].XY - shoe.XY);
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 10f));
            h.Step();
        }
        h.Lift();
        h.Step();
    }

    /// <summary>
    /// Side 0 is the left shoe's and side 1 the right's; the first child of that side's node marks
    /// where the sole goes.
    /// </summary>
    private static Node Dot(Node holders, string place, int side) => holders.Require(place).Children[side].Children[0];

    private static Level20.ShoesHolder Place(Level20 level, string name) => level.holders.First(p => p.holder.Name == name);

    private static TouchedItem Item(Node shoes, string name) => shoes.Require(name).Need<TouchedItem>();

    [Theory]
    [InlineData(0.98f, true)]
    [InlineData(1.02f, false)]
    public void A_shoe_is_set_only_when_its_sole_comes_closer_than_one_to_the_spot(float off, bool set)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, shoes, holders) = Open(h);
        var boot = shoes.Require("boa0");
        var home = level.dict[Item(shoes, "boa0")].originPos;
        var spot = Dot(holders, "bo1", 0);
        CarrySole(h, boot, spot.XY + new Vector2(off, 0));
        // A refused shoe leaves the place empty, so the comparison is false and matches the
        // expected value. The offset is sideways, and 0.98 and 1.02 bracket the reach of one unit.
        Assert.Equal(set, Place(level, "bo1").left == Item(shoes, "boa0"));
        h.StepSeconds(0.6f);
        if (set)
        {
            // It stands on the shelf with its sole on the spot's, not a little above it.
            Assert.True(Vector2.Distance(spot.XY, boot.Children[0].XY) < 1e-3f, $"sole at {boot.Children[0].XY}");
            Assert.Equal(0, boot.LocalRotation, 3);
            Assert.Equal(Level20.SetOrder, boot.Need<SpriteRenderer>().Order);
            return;
        }
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), boot.XY) < 1e-3f, $"at {boot.XY}");
        Assert.Equal(0, boot.LocalRotation, 3);
    }

    [Fact]
    public void A_place_with_one_pair_on_it_takes_no_shoe_of_another_and_a_lifted_shoe_frees_its_spot()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, shoes, holders) = Open(h);
        var bo1 = Place(level, "bo1");
        // One rain boot is enough to claim the place for its pair, although the right side is
        // still empty.
        CarrySole(h, shoes.Require("boa0"), Dot(holders, "bo1", 0).XY);
        h.StepSeconds(0.3f);
        Assert.Same(Item(shoes, "boa0"), bo1.left);

        // An ankle boot, right or left, is turned away from the rain boots' place.
        foreach (var (name, side) in new[] { ("bob1", 1), ("bob0", 0) })
        {
            // bob1 aims at the free right spot, so only the mismatch can turn it away. bob0 aims
            // at the taken left spot and must not push the boot off it.
            CarrySole(h, shoes.Require(name), Dot(holders, "bo1", side).XY);
            h.StepSeconds(0.6f);
            Assert.Same(Item(shoes, "boa0"), bo1.left);
            Assert.Null(bo1.right);
            var home = level.dict[Item(shoes, name)].originPos;
            Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), shoes.Require(name).XY) < 1e-3f);
        }

        // A slipper is not of the boots' shelf at all, even let go right on a boot's spot.
        CarrySole(h, shoes.Require("sla1"), Dot(holders, "bo1", 1).XY);
        Assert.Null(bo1.right);

        h.Press(shoes.Require("boa0").XY);
        h.Step();
        // The spot is freed on the press, with the finger still down.
        Assert.Null(bo1.left);
        h.Lift();
        h.StepSeconds(0.6f);
    }

    [Fact]
    public void A_shoe_caught_on_its_way_home_stays_with_the_finger()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, shoes, _) = Open(h);
        var shoe = shoes.Require("tra0");
        CarrySole(h, shoe, new Vector2(0, 7));
        // Short enough that the shoe is still travelling when the finger catches it.
        h.StepSeconds(0.1f);
        h.Press(shoe.XY);
        h.Step();
        var to = new Vector2(-2, -1);
        h.MoveTo(to);
        // A refused shoe is home within this time, so a trip that went on after the catch would
        // have carried it away from the finger.
        h.StepSeconds(0.6f);
        Assert.True(Vector2.Distance(to, shoe.XY) < 0.01f, $"the way home pulled the shoe to {shoe.XY}");
        Assert.Equal(Level20.HeldOrder, shoe.Need<SpriteRenderer>().Order);
        h.Lift();
    }

    [Fact]
    public void Any_place_of_the_shelf_takes_a_pair_and_with_every_place_full_the_shoes_lock_and_a_second_later_it_is_won()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var (level, shoes, holders) = Open(h);
        // The rain boots go to the ankle boots' place and the ankle boots to the rain boots': still a pair each.
        var swap = new Dictionary<string, string> { ["bo1"] = "bo2", ["bo2"] = "bo1" };
        foreach (var place in holders.Children)
        {
            // Places not named in the swap keep their own name, so their shoes go where they
            // belong.
            string to = swap.GetValueOrDefault(place.Name, place.Name);
            for (int side = 0; side < 2; side++)
            {
                // The side's node bears the name of the shoe meant for it. Under bo1 the left one
                // is boa0, which the swap sends to the left spot of bo2.
                CarrySole(h, shoes.Require(place.Children[side].Name), Dot(holders, to, side).XY);
                h.StepSeconds(0.3f);
            }
        }
        Assert.All(level.holders, p => Assert.True(p.IsComplete()));
        Assert.Same(Item(shoes, "boa0"), Place(level, "bo2").left);
        Assert.All(shoes.Children, s => Assert.False(s.Need<TouchedItem>().TouchEnabled));
        Assert.False(level.completed);
        // With the 0.3 seconds already waited after the last shoe, the checks fall at about 0.8
        // and 1.1 seconds after its release.
        h.StepSeconds(0.5f);
        Assert.False(level.completed);
        h.StepSeconds(0.3f);
        Assert.True(level.completed);
    }
}
