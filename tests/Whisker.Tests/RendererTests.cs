using System.Numerics;
using Xunit;

namespace Whisker.Tests;

public class RendererTests
{
    [Fact]
    public void A_still_frame_is_not_drawn_again_and_any_change_is()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        var r = h.Stage.Renderer;
        r.Changed(1080, 1920);
        h.Step();
        Assert.False(r.Changed(1080, 1920), "nothing moved");
        var frame = h.Level!.rootView.Require("items/hills");
        frame.LocalRotation += 1;
        Assert.True(r.Changed(1080, 1920), "a frame turned");
        Assert.False(r.Changed(1080, 1920));
        frame.Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Alpha = 0.5f;
        Assert.True(r.Changed(1080, 1920), "a frame faded");
        Assert.True(r.Changed(1080, 2400), "the screen changed");
    }
}
