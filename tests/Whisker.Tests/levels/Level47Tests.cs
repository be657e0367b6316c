using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level47Tests
{
    /// <summary>The burger is level 49.</summary>
    private const int LevelNumber = 49;

    /// <summary>The bun waits here, out of reach of anything that falls by itself.</summary>
    private const float AsideX = 4.6f;

    private static (Headless H, Level47 L) Open(bool aside = true)
    {
        var h = TestGame.Start(level: LevelNumber);
        var l = (Level47)h.Level!;
        if (aside)
            Slide(h, l, AsideX);
        return (h, l);
    }

    /// <summary>A finger takes the board and slides the bun to a world x.</summary>
    private static void Slide(Headless h, Level47 l, float x)
    {
        var at = l.bottom.XY - new Vector2(0, 0.6f);
        h.Press(at);
        h.Step();
        h.MoveTo(new Vector2(x, at.Y));
        h.Step();
        h.Lift();
        h.Step();
    }

    /// <summary>Makes one layer of a place (1 to 9) fall from just above the stack, so the next frame catches it.</summary>
    private static Node Land(Headless h, Level47 l, int place, bool settle = true)
    {
        for (int i = 0; i < l.ratios.Count; i++)
            l.ratios[i] = i == place - 1 ? 1 : 0;
        l.time = 0;
        l.Create();
        var layer = l.dropping[^1].item;
        var bun = l.bottom.Position;
        layer.Position = new Vector3(bun.X, bun.Y + l.burgerOffsetY + 0.24f, 0);
        h.Step();
        l.SetRatio();
        if (settle)
            h.StepSeconds(0.3f);
        return layer;
    }

    private static string Names(Level47 l) => string.Join(" ", l.layers.Select(x => x.Name));

    /// <summary>
    /// Heights above the stack's top before and after a frame's fall, and the side offset: caught in the frame it
    /// enters the window of 0.25 above the top, within 0.9 to the side, or falls past the window in one go.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.125f, 0f, true)]
    [InlineData(0.375f, 0.25f, 0f, false)]
    [InlineData(0.25f, 0.249f, 0.899f, true)]
    [InlineData(0.25f, 0.125f, 0.9f, false)]
    [InlineData(0.25f, 0.125f, -0.9f, false)]
    [InlineData(0.125f, 0f, 0f, true)]
    [InlineData(0.375f, -0.25f, 0f, true)]
    [InlineData(0f, -0.125f, 0f, false)]
    [InlineData(-0.05f, -0.25f, 0f, false)]
    public void A_layer_is_caught_when_it_comes_into_the_window_above_the_stack_from_above(float from, float to, float side, bool caught)
    {
        var (h, l) = Open(aside: false);
        using var _ = h;
        // Values a float holds exactly, so the edges are the edges.
        l.burgerOffsetY = 0.5f;
        Assert.Equal(caught, l.Catches(0.5f + from, new Vector3(side, 0.5f + to, 0), Vector3.Zero));
    }

    [Fact]
    public void A_layer_of_any_speed_is_caught_under_frames_of_a_30_hz_display()
    {
        var (h, l) = Open(aside: false);
        using var _ = h;
        for (int speed = 5; speed <= 14; speed++)
        {
            for (int i = 0; i < l.ratios.Count; i++)
                l.ratios[i] = i == 4 ? 1 : 0;
            l.time = 0;
            l.Create();
            var layer = l.dropping[^1].item;
            l.dropping[^1] = new Level47.DropInfo { item = layer, speed = -speed };
            var bun = l.bottom.Position;
            // Just above the window: the next frames take it into the window, or past it.
            layer.Position = new Vector3(bun.X, bun.Y + l.burgerOffsetY + 0.26f, 0);
            for (int frame = 0; frame < 3 && layer.Parent != l.bottom; frame++)
                h.Stage.Step(1 / 30f);
            Assert.True(layer.Parent == l.bottom, $"a layer falling {speed} a second went through the burger");
        }
    }

    [Fact]
    public void The_needed_layer_is_favoured_a_wrong_one_blocks_its_place_and_swiping_it_closes_the_gap()
    {
        var (h, l) = Open();
        using var _ = h;
        Assert.Equal(0.7f, l.ratios[0], 4);
        Assert.Equal(1f, l.ratios.Sum(), 4);
        var first = Land(h, l, 1);
        Assert.Same(l.bottom, first.Parent);
        Assert.Equal(1, first.Need<SpriteRenderer>().Order);
        Assert.Equal(0.7f, l.ratios[1], 4);
        var wrong = Land(h, l, 5);
        var third = Land(h, l, 2);
        Assert.Equal("l1 o5 m2", Names(l));
        // The wrong onion holds place 2, so the patty is still what is needed, though one lies above it.
        Assert.Equal(0.7f, l.ratios[1], 4);
        float topBefore = l.burgerOffsetY;
        float thirdY = third.LocalPosition.Y;

        // Up to 1.5 to the side is not a swipe; a little more is.
        var press = wrong.ToWorld(wrong.Need<BoxCollider>().Offset);
        h.Press(press);
        h.Step();
        h.MoveTo(press + new Vector2(-Level47.SwipeDistance + 0.05f, 0));
        h.Step();
        Assert.Contains(wrong, l.layers);
        h.MoveTo(press + new Vector2(-Level47.SwipeDistance - 0.1f, 0));
        h.Step();
        h.Lift();
        Assert.Equal("l1 m2", Names(l));
        Assert.Equal(topBefore - l.offsets["o5"], l.burgerOffsetY, 4);
        Assert.Equal(thirdY - l.offsets["o5"], third.LocalPosition.Y, 4);
        Assert.Equal(2, third.Need<SpriteRenderer>().Order);
        Assert.False(wrong.Need<TouchedItem>().TouchEnabled);
        h.StepSeconds(0.6f);
        // Swiped to the left, faded and put away for reuse; the weights follow the stack again.
        Assert.Same(l.dropContainer, wrong.Parent);
        Assert.False(wrong.ActiveSelf);
        Assert.Equal(1, wrong.Need<SpriteRenderer>().Alpha);
        Assert.Contains(wrong, l.pools["o5"]);
        Assert.Equal(0.7f, l.ratios[2], 4);

        // The next onion made is that same object again, falling as untouchable as it was left.
        for (int i = 0; i < l.ratios.Count; i++)
            l.ratios[i] = i == 4 ? 1 : 0;
        l.Create();
        Assert.Same(wrong, l.dropping[^1].item);
        Assert.Empty(l.pools["o5"]);
        Assert.False(wrong.Need<TouchedItem>().TouchEnabled);
    }

    /// <summary>
    /// A wrong layer swiped off while the layer above it is still landing (its landing takes 0.2 s): the one
    /// landing comes to rest in its place on the stack as it now stands, so the stack reads bottom to top in the
    /// order the burger is checked in, and the finished burger is won.
    /// </summary>
    [Fact]
    public void A_layer_still_landing_when_the_one_under_it_is_swiped_lands_in_its_place_and_the_burger_is_won()
    {
        var (h, l) = Open();
        using var _ = h;
        Land(h, l, 1);
        var wrong = Land(h, l, 5);
        // The onion is held, the patty lands on it, and the onion is swiped off while the patty is coming down.
        var press = wrong.ToWorld(wrong.Need<BoxCollider>().Offset);
        h.Press(press);
        h.Step();
        var landing = Land(h, l, 2, settle: false);
        Assert.True(h.Stage.Tweens.IsTweening(landing), "the patty had already landed");
        h.MoveTo(press + new Vector2(-2, 0));
        h.Step();
        h.Lift();
        Assert.Equal("l1 m2", Names(l));
        h.StepSeconds(0.6f);
        for (int place = 3; place <= 9; place++)
            Land(h, l, place);
        // Each layer rests on the one before, from 0.2 above the bun, as high as its kind adds.
        float y = 0.2f;
        foreach (var layer in l.layers)
        {
            y += l.offsets[layer.Name];
            Assert.Equal(0, layer.LocalPosition.X, 3);
            Assert.Equal(y, layer.LocalPosition.Y, 3);
        }
        Assert.True(l.AllGood, $"the burger {Names(l)} was not taken as finished");
        h.StepSeconds(5);
        Assert.True(l.completed);
    }

    [Fact]
    public void A_right_layer_swiped_off_under_the_top_bun_never_counts_towards_the_finish()
    {
        var (h, l) = Open();
        using var _ = h;
        for (int place = 1; place <= 8; place++)
            Land(h, l, place);
        var egg = l.layers[^1];
        // The egg is swiped off and the top bun lands while the egg is still fading away.
        var press = egg.ToWorld(egg.Need<BoxCollider>().Offset);
        h.Press(press);
        h.Step();
        h.MoveTo(press + new Vector2(-2, 0));
        h.Step();
        h.Lift();
        Land(h, l, 9);
        Assert.False(l.AllGood);
        Assert.Equal(0.7f, l.ratios[7], 4);
    }

    [Fact]
    public void Falling_layers_that_miss_are_recycled_below_the_screen_and_speeds_are_whole_numbers_from_5_to_14()
    {
        var (h, l) = Open();
        using var _ = h;
        var speeds = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            h.StepSeconds(0.5f);
            foreach (var d in l.dropping)
                speeds.Add(d.speed);
        }
        Assert.All(speeds, s => Assert.True(s <= -5 && s >= -14 && s == MathF.Round(s)));
        Assert.Contains(-5f, speeds);
        Assert.Contains(-14f, speeds);
        // Layer objects stay bounded: every kind is pooled and reused.
        int objects = l.dropContainer.ChildCount;
        Assert.True(objects < 25, $"{objects} layer objects");
        Assert.Empty(l.layers);
    }

    [Fact]
    public void The_finished_burger_locks_the_bun_in_the_middle_and_the_win_waits_for_what_still_falls()
    {
        var (h, l) = Open();
        using var _ = h;
        for (int place = 1; place <= 9; place++)
            Land(h, l, place);
        Assert.True(l.AllGood);
        Assert.False(l.bTouched.TouchEnabled);
        Assert.All(l.layers, x => Assert.False(x.Need<TouchedItem>().TouchEnabled));
        h.StepSeconds(0.3f);
        Assert.Equal(0, l.bottom.XY.X, 3);
        // Nothing new is made; the ones still falling are waited for.
        int falling = l.dropping.Count;
        if (falling > 0)
            Assert.False(l.completed);
        h.RunUntil(() => l.dropping.Count == 0, 10);
        h.Step();
        Assert.True(l.completed);
        h.StepSeconds(1.5f);
        Assert.Equal(1.05f, l.bottom.LocalScale.X, 3);
        Assert.Equal("l1 m2 c3 t4 o5 p6 b7 e8 top", Names(l));
    }
}
