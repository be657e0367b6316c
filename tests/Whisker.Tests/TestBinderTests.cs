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
            float turn = -Whisker.Engine.Motion.Angles.Delta(0, frame.LocalRotation);
            int steps = Math.Max(1, (int)MathF.Abs(turn / 15));
            for (int i = 1; i <= steps; i++)
            {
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
        var e = Assert.Throws<ArgumentException>(() => new Headless(TestGame.Phone, 1, alone: cls));
        Assert.Contains($"no level class {cls}", e.Message);
        Boot.ResetStatics();
    }
}
