/*
 * Checks the tree level and the small components it uses. The first two tests open the real level:
 * one watches the paw's opening, the other pulls leaves off with Pull until the win. The other
 * three start a default game, build a bare node with a single component under test, and drive it
 * by raising touch events, stepping time or moving nodes. The checks rely on how much time has
 * run, so the waits in them are part of what is tested.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level34Tests
{
    private const int LevelNumber = 37;

    private static Level34 Open(Whisker.Game.Host.Headless h) => (Level34)h.Level!;

    /// <summary>Takes a leaf by its middle and pulls it down and inwards until the finger is that far from the stem.</summary>
    private static void Pull(Whisker.Game.Host.Headless h, Node leaf, float to)
    {
        // The first child marks the stem and the second gives the direction in which the leaf
        // extends. The finger grips 0.7 along that line.
        var stem = leaf.Children[0].XY;
        var from = stem + Vector2.Normalize(leaf.Children[1].XY - stem) * 0.7f;
        // The pull goes down and towards the middle of the tree. For a stem at x = 2 and a length
        // of 3.2 the direction is about (-0.45, -0.89), so the finger ends near (-1.43, -2.86)
        // from the stem. A stem at x = 0 is pulled straight down.
        var end = stem + Vector2.Normalize(new Vector2(-MathF.Sign(stem.X) * 0.5f, -1)) * to;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, end, i / 12f));
            h.Step();
        }
        h.Lift();
        h.Step();
    }

    /// <summary>
    /// Compares only the end of each playing clip's name, and an entry without a clip counts as no
    /// match.
    /// </summary>
    private static bool Playing(string id) =>
        AudioManager.Instance.Playing.Values.Any(p => p.clip?.Name.EndsWith(id, StringComparison.Ordinal) == true);

    [Fact]
    public void The_paw_rattles_the_tree_and_leaves_and_the_shaken_leaves_swing_two_seconds_into_the_shake()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        Assert.Equal(7, level.total);
        Assert.Equal(20, level.leaves.Count);
        var paw = level.catPaw;
        h.RunUntil(() => paw.CurrentName(0) == Level34.ShakeClip, 2);
        Assert.Equal(Level34.PawReachX, paw.Node.Position.X, 2);
        Assert.True(Playing(Level34.GrabSound));
        var swung = Level34.Swings.Select(s => level.leaves[s.Leaf].view).ToList();
        // The angles are copied into a list now. A lazy query would read them again later and
        // compare the leaves with themselves.
        var before = swung.Select(v => v.LocalRotation).ToList();
        // 1.9 seconds is just short of the two-second mark, so the angles must be exactly
        // unchanged. The next 1.5 seconds take the swing to its end.
        h.StepSeconds(1.9f);
        Assert.Equal(before, swung.Select(v => v.LocalRotation).ToList());
        h.StepSeconds(1.5f);
        // Swings gives turns relative to the angle a leaf had before, not final angles.
        for (int i = 0; i < swung.Count; i++)
            Assert.Equal(before[i] + Level34.Swings[i].Degrees, swung[i].LocalRotation, 1);
        Assert.Equal(Level34.PawAwayX, paw.Node.Position.X, 2);
        Assert.Equal("", paw.CurrentName(0));
    }

    [Fact]
    public void Withered_leaves_count_even_during_the_opening_green_ones_never_fall_and_the_last_drop_wins_at_once()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var withered = level.leaves.Values.Where(l => l.isYellow).Select(l => l.view).ToList();
        // No time is run after opening, so this pull happens while the paw is still busy.
        Pull(h, withered[0], 3.2f);
        Assert.Equal(1, level.count);
        Assert.True(Playing(Level34.PickSound));

        // The same pull that takes a withered leaf off must leave a green one on the tree and the
        // count at 1.
        var green = level.leaves.Values.First(l => !l.isYellow);
        Pull(h, green.view, 3.2f);
        Assert.False(green.dropped);
        Assert.Equal(1, level.count);

        h.StepSeconds(3);
        // The first leaf is already off and the last is held back, so this loop brings the count
        // to one short of the total.
        foreach (var leaf in withered.Skip(1).SkipLast(1))
            Pull(h, leaf, 3.2f);
        Assert.False(level.completed);
        Pull(h, withered[^1], 3.2f);
        Assert.Equal(level.total, level.count);
        Assert.True(level.completed);
    }

    [Fact]
    public void A_turning_leaf_cycles_through_its_angles_and_back_to_nought_about_a_pivot_that_stays_put()
    {
        using var h = TestGame.Start();
        var node = new Node("leaf", null) { LocalPosition = new Vector3(1, 2, 0) };
        var touched = node.Add<TouchedItem>();
        // The pivot is set off from the node's origin on purpose. A plain 30 degree turn about the
        // origin would move it by about 0.29, far more than the 0.001 allowed below.
        var pivot = new Node("pivot", node) { LocalPosition = new Vector3(0.5f, 0.25f, 0) };
        var leaf = node.Add(new Level34Leaf { angles = [30, -20] });
        h.Step();
        var pinned = pivot.XY;
        var seen = new List<float>();
        // The cycle has three stops, the two listed angles and then 0, so six taps go round twice.
        for (int tap = 0; tap < 6; tap++)
        {
            touched.OnTouchDown(Vector3.Zero);
            h.Step();
            Assert.True(leaf.tweening);
            Assert.True(Vector2.Distance(pinned, pivot.XY) < 0.001f, "the pivot does not move during a turn");
            // a tap while it turns is ignored
            touched.OnTouchDown(Vector3.Zero);
            // 0.3 seconds outlast one turn. Had the second tap been taken, an angle would be
            // missing from the list checked at the end.
            h.StepSeconds(0.3f);
            Assert.False(leaf.tweening);
            seen.Add(MathF.Round(node.LocalRotation));
        }
        Assert.Equal([30f, -20, 0, 30, -20, 0], seen);
        Assert.True(Vector2.Distance(pinned, pivot.XY) < 0.001f);
    }

    [Fact]
    public void A_drifting_leaf_resets_its_sideways_speed_every_two_seconds_and_goes_once_below_thirty()
    {
        using var h = TestGame.Start();
        var node = new Node("drift", null) { LocalPosition = new Vector3(0, -20, 0) };
        var drift = node.Add<Level34DroppedLeaf>();
        h.Step(2);
        // The sideways speed and the spin are drawn from ranges, so only their limits can be
        // checked, and the spin may go either way.
        Assert.InRange(drift.velocity, -2, 2);
        Assert.InRange(MathF.Abs(drift.rotation), 17, 23);
        Assert.Equal(drift.velocity, drift.rb.Velocity.X, 3);
        Assert.Equal(-1, drift.dir);
        Assert.Equal(0.05f, drift.rb.GravityScale);
        // Just past two seconds the direction has flipped from -1 to 1.
        h.StepSeconds(2.1f);
        Assert.Equal(1, drift.dir);
        // The leaf starts at -20 and is removed once it has sunk below -30. Thirty seconds is only
        // the upper limit for the wait.
        h.RunUntil(() => node.IsDestroyed, 30);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void The_shears_relay_what_enters_their_trigger()
    {
        using var h = TestGame.Start();
        var shears = new Node("shears", null);
        shears.Add(new BoxCollider { Size = new Vector2(1, 1), IsTrigger = true });
        var hit = shears.Add<Level34ScissorsHit>();
        var seen = new List<Collider>();
        hit.TriggerEvent = seen.Add;
        // The thing starts well clear of the trigger, so an empty list here shows that nothing is
        // reported without contact.
        var thing = new Node("thing", null) { LocalPosition = new Vector3(5, 0, 0) };
        var col = thing.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        h.Step(2);
        Assert.Empty(seen);
        thing.LocalPosition = Vector3.Zero;
        h.Step(3);
        // Three frames have run with the two overlapping, yet the list holds one entry: the relay
        // reports an entering, not a staying.
        Assert.Equal([col], seen);
    }
}
