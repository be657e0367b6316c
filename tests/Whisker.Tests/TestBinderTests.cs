/*
 * Runs the game headless with a single level picked by number, and separately tries a component
 * that drags a bone of a rig. The level test turns each frame back to zero rotation by finger,
 * then compares the level's own result with the global progress.
 */
using System.Numerics;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class TestBinderTests
{
    [Fact]
    public void A_level_tried_alone_can_be_won_and_keeps_no_progress()
    {
        var data = new MemoryFolder();
        using var h = new Headless(TestGame.Phone, 1, data, alone: 1);
        bool won = false;
        h.Binder!.Won += () => won = true;
        h.Step(2);
        var level = (Level1)h.Binder.levelCtrller!;
        foreach (var frame in level.rotateItems.Select(r => r.view))
        {
            var c = frame.XY;
            h.Press(c + new Vector2(0, 0.8f));
            h.Step();
            // Delta gives the signed turn from 0 to the present rotation; negated, it is the turn
            // that brings the frame back to 0.
            float turn = -Whisker.Engine.Motion.Angles.Delta(0, frame.LocalRotation);
            // About 15 degrees a step and at least one step: a turn of -50 makes 3 steps of some
            // 16.7 degrees.
            int steps = Math.Max(1, (int)MathF.Abs(turn / 15));
            for (int i = 1; i <= steps; i++)
            {
                // The press was at centre + (0, 0.8), which is 90 degrees on the circle, so the
                // last step ends at exactly 90 + turn.
                float a = (90 + turn * i / steps) * MathF.PI / 180;
                h.MoveTo(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f);
                h.Step();
            }
            h.Lift();
            h.Step();
        }
        h.StepSeconds(1.5f);
        Assert.True(won);
        Assert.True(level.completed);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
        Assert.Equal(0, GlobalData.userData.completedLevels);
    }

    [Theory]
    [InlineData(61)]
    [InlineData(0)]
    public void A_number_with_no_class_is_a_clear_error(int cls)
    {
        // Zero counts as a number asked for, not as "no level chosen", so it must fail just as 61
        // does.
        var e = Assert.Throws<ArgumentException>(() => new Headless(TestGame.Phone, 1, alone: cls));
        Assert.Contains($"no level class {cls}", e.Message);
        Boot.ResetStatics();
    }
}

public class TestDragTests
{
    [Fact]
    public void A_dragged_bone_follows_the_held_mouse_and_the_offset_is_logged()
    {
        using var h = TestGame.Start();
        var node = new Whisker.Engine.Scene.Node("cat", null) { LocalPosition = new System.Numerics.Vector3(0, -4, 0) };
        node.Add<Whisker.Engine.Rigs.Rig>().Use(h.Stage.Content.RequireRig("rigs/maozhua"));
        node.Add(new Whisker.Engine.Rigs.BoneOverride { BoneName = "4maozhua3" });
        var drag = node.Add<Whisker.Game.Gameplay.TestDrag>();
        h.Step(2);
        h.Press(new System.Numerics.Vector2(1, -3));
        h.Step(2);
        var bone = drag.bone!;
        var at = node.Need<Whisker.Engine.Rigs.Rig>().BoneWorld(bone);
        Assert.InRange(System.Numerics.Vector2.Distance(at, new System.Numerics.Vector2(1, -3)), 0, 0.05f);
        var logged = h.Log.Lines.Last(l => l.StartsWith("info: ")).Substring(6).Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The node is at (0, -4) and the press at (1, -3), so the logged offset is (1, 1).
        Assert.Equal(1, logged[0], 3);
        Assert.Equal(1, logged[1], 3);
        h.Lift();
        h.Step();
    }
}
