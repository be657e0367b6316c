/*
 * Gives a hint bubble a right answer and then a wrong one, and follows its status, scale,
 * animation and sound by stepping the game. The second call comes while the first answer is still
 * showing.
 */
using System.Numerics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

public class ToolHintTests
{
    [Fact]
    public void A_second_answer_shrinks_the_bubble_first_then_shows_with_its_own_sound()
    {
        using var h = TestGame.Start();
        var node = new Node("qipao", null) { LocalScale = new Vector2(0.8f) };
        node.Add<Rig>().Use(h.Stage.Content.RequireRig("rigs/toolhint"));
        node.Add<RigRenderer>();
        var hint = node.Add<ToolHint>();
        h.Step();
        // The node was made at scale 0.8, so a zero here comes from the hint hiding itself.
        Assert.Equal(0, node.LocalScale.X);
        hint.ShowRight();
        h.StepSeconds(0.2f);
        Assert.Equal(ToolHint.Status.Showing, hint.status);
        Assert.Single(AudioManager.Instance.Playing.Values, p => p.clip?.Name == "audio/common_hint_right");
        hint.ShowWrong();
        Assert.Equal(ToolHint.Status.Hidding, hint.status);
        h.StepSeconds(0.25f);
        // A quarter of a second covers the shrink, after which the second answer takes over both
        // animation and sound.
        Assert.Equal("cuo", node.Need<Rig>().CurrentName(0));
        Assert.Contains(AudioManager.Instance.Playing.Values, p => p.clip?.Name == "audio/common_hint_wrong");
        h.StepSeconds(0.45f + 1 + 0.45f);
        Assert.Equal(ToolHint.Status.Hidden, hint.status);
        Assert.Equal(0, node.LocalScale.X);
    }
}
