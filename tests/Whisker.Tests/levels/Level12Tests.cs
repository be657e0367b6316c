/*
 * Plays the withered plant level headlessly: yellow leaves are pulled off, a green one grows in
 * the place of each, and the flowers open after the last. Pull does the whole gesture, from the
 * press near the stem to the lift, and the tests then read count, the leaf's state and the flower
 * scales. Distances run from the leaf's stem node, its first child, towards its tip, the second.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level12Tests
{
    private const int LevelNumber = 21;

    /// <summary>Takes a leaf by its middle and pulls it straight out from its stem to a distance.</summary>
    private static void Pull(Whisker.Game.Host.Headless h, Node leaf, float to)
    {
        var stem = leaf.Children[0].XY;
        var along = Vector2.Normalize(leaf.Children[1].XY - stem);
        h.Press(stem + along * 0.7f);
        h.Step();
        // Moves on in steps of 0.3 and then goes to the exact distance: for 2 the finger passes
        // 0.9, 1.2, 1.5 and 1.8 before it stops at 2.
        for (float d = 0.9f; d < to; d += 0.3f)
        {
            h.MoveTo(stem + along * d);
            h.Step();
        }
        h.MoveTo(stem + along * to);
        h.Step();
        h.Lift();
        h.Step();
    }

    [Fact]
    public void A_leaf_pulled_off_in_any_order_grows_the_fresh_leaf_of_its_own_place_and_a_tap_only_turns_it()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level12)h.Level!;
        var yellow = level.items.Require("yellow").Children;
        var leaf = yellow[3];
        float before = leaf.LocalRotation;
        h.Press(leaf.Children[0].XY + Vector2.Normalize(leaf.Children[1].XY - leaf.Children[0].XY) * 0.7f);
        h.Step();
        h.Lift();
        // Gives the turn time to show before the angle is compared.
        h.StepSeconds(1.1f);
        Assert.NotEqual(before, leaf.LocalRotation, 1);
        Assert.Equal(0, level.count);

        Pull(h, leaf, 2.4f);
        Assert.Equal(1, level.count);
        // Fresh and withered leaves are matched by index, so pulling yellow child 3 must wake
        // green child 3 and no other.
        Assert.True(level.green.Children[3].ActiveSelf);
        Assert.Single(level.green.Children, g => g.ActiveSelf);
        h.StepSeconds(0.6f);
        Assert.Equal(Vector2.One, level.green.Children[3].LocalScale);
    }

    [Theory]
    [InlineData(1.45f, false)]
    [InlineData(1.55f, true)]
    public void A_withered_leaf_tears_only_once_the_finger_is_past_one_and_a_half_leaf_lengths_from_its_stem(float lengths, bool tears)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level12)h.Level!;
        var leaf = level.items.Require("yellow").Children[1];
        var item = level.leaves[leaf.Name];
        // The leaf's length as drawn, stem to tip: the pull is measured in the leaf's own (scaled) space.
        float length = Vector2.Distance(leaf.Children[0].XY, leaf.Children[1].XY);
        Pull(h, leaf, lengths * length);
        Assert.Equal(tears, item.dropped);
        Assert.Equal(tears ? 1 : 0, level.count);
        Assert.Equal(!tears, item.touched.TouchEnabled);
    }

    [Fact]
    public void The_flowers_open_a_fifth_of_a_second_apart_and_the_win_follows_the_last_leaf_after_all_of_them()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = (Level12)h.Level!;
        var leaves = level.items.Require("yellow").Children.ToList();
        // Pulled from last to first, so the win cannot depend on the order of the children.
        foreach (var leaf in leaves.AsEnumerable().Reverse())
            Pull(h, leaf, 2.4f);
        Assert.Equal(level.total, level.count);
        var flowers = level.items.Require("flowers").Children;
        // n flowers: won n × 0.2 + 0.5 s after the last leaf fell
        float win = flowers.Count * Level12.FlowerStep + Level12.BloomTime;
        h.StepSeconds(0.1f);
        Assert.True(flowers[0].LocalScale.X > 0);
        // The second flower starts 0.2 s after the first, so at about 0.1 s it still has no size.
        Assert.Equal(0, flowers[1].LocalScale.X);
        // Brings the time to 0.1 s short of the win; the next wait goes 0.05 s past it. With five
        // flowers that means looking at about 1.4 s and 1.55 s for a win at 1.5 s.
        h.StepSeconds(win - 0.2f);
        Assert.False(level.completed);
        h.StepSeconds(0.15f);
        Assert.True(level.completed);
    }
}
