using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level32Tests
{
    /// <summary>Where the water lands from the finger holding the can.</summary>
    private static readonly Vector2 Pour = new(-2.2f, -1.1f);

    private static (Headless H, Level32 L) Open(Vector2? screen = null)
    {
        var h = TestGame.Start(level: 6, screen: screen);
        return (h, (Level32)h.Level!);
    }

    private static Vector2 Soil(Node spot) => spot.XY + new Vector2(0, -0.55f);

    private static bool Grown(Node spot) => spot.Need<SpriteRenderer>().Enabled;

    /// <summary>Moves the held can's water towards a world point in small steps, one frame each.</summary>
    private static void PourAt(Headless h, Vector2 at, int steps = 12)
    {
        var from = h.Stage.Fingers.Down.First().Screen;
        var to = h.Screen(at - Pour);
        for (int i = 1; i <= steps; i++)
        {
            h.Stage.Fingers.Move(0, Vector2.Lerp(from, to, i / (float)steps));
            h.Step();
        }
    }

    private static float CameraX(Level32 l) => l.ca.Node.Position.X;

    /// <summary>Takes the can and waters every bare spot in turn, left to right, until each has grown.</summary>
    private static void GrowEvery(Headless h, Level32 l)
    {
        h.Press(l.potTf.XY);
        h.Step();
        var size = h.Stage.ScreenSize;
        foreach (var spot in l.rootView.Require("flowers").Children.OrderBy(s => s.Position.X))
            for (int tries = 0; tries < 300 && !Grown(spot); tries++)
            {
                var s = Vector2.Clamp(h.Screen(Soil(spot) - Pour), new Vector2(40), size - new Vector2(40));
                h.Stage.Fingers.Move(0, s);
                h.Step();
            }
    }

    [Fact]
    public void Still_water_grows_a_spot_once_and_the_flower_sounds_never_overlap_and_take_turns()
    {
        var (h, l) = Open();
        using var _ = h;
        var spots = l.rootView.Require("flowers").Children;
        var middle = spots.Where(s => s.Position.Y > -3).OrderBy(s => MathF.Abs(s.Position.X)).First();
        h.Press(l.potTf.XY);
        h.Step();
        // Along the open lawn above the beds first, then straight down onto the spot, and hold still there.
        PourAt(h, Soil(middle) + new Vector2(0, 2.2f));
        Assert.Equal(0, l.count);
        PourAt(h, Soil(middle), steps: 4);
        h.StepSeconds(1.2f);
        Assert.True(Grown(middle));
        Assert.Equal(Vector2.One, middle.LocalScale);
        int grown = spots.Count(Grown);
        Assert.Equal(grown, l.count);
        // However many finished together, one flower sound played.
        Assert.Equal(1, l.fxType);
        // Away and back over it again: nothing grows a second time.
        PourAt(h, Soil(middle) + new Vector2(0, 2.2f));
        PourAt(h, Soil(middle));
        h.StepSeconds(1.2f);
        Assert.Equal(grown, l.count);
        // The first flower sound has ended by now; the next flower plays the other one.
        Assert.Equal(0, l.flowerFxCount);
        var next = spots.Where(s => !Grown(s) && s.Position.Y < -3).OrderBy(s => MathF.Abs(s.Position.X)).First();
        PourAt(h, Soil(next));
        Assert.True(h.RunUntil(() => l.count > grown, 2));
        Assert.Contains(AudioManager.Instance.Playing.Values, p => p.clip?.Name.EndsWith(Level32.FlowerSounds[1]) == true);
        Assert.Equal(2, l.fxType);
        Assert.Equal(1, l.flowerFxCount);
        h.Lift();
        h.Step();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void The_camera_follows_the_can_only_past_the_margin_and_never_beyond_the_garden(float startX)
    {
        var (h, l) = Open();
        using var _ = h;
        h.Press(l.potTf.XY);
        h.Step();
        var finger = h.Stage.Fingers.Down.First().Screen;
        l.ca.Node.Position = l.ca.Node.Position with { X = startX };
        // A small move inside the margin: a camera inside the garden stays, one outside comes to the nearer edge.
        h.Stage.Fingers.Move(0, finger + new Vector2(30, 0));
        h.StepSeconds(1.2f);
        Assert.Equal(startX > l.rightX ? l.rightX : startX, CameraX(l), 3);
        // Held against the right edge, the can pulls the camera along until the garden ends.
        var size = h.Stage.ScreenSize;
        var edge = new Vector2(size.X - 20, size.Y * 0.6f);
        for (int i = 0; i < 240; i++)
        {
            h.Stage.Fingers.Move(0, edge);
            h.Step();
            Assert.True(CameraX(l) <= l.rightX + 1e-3f);
        }
        Assert.Equal(l.rightX, CameraX(l), 3);
        h.Lift();
        h.Step();
        Assert.False(TouchManager.Instance.continuousCheck);
    }

    [Fact]
    public void Leaving_with_the_can_in_hand_stops_the_water_and_puts_the_camera_back()
    {
        var (h, l) = Open();
        using var _ = h;
        var camera = l.ca;
        var home = camera.Node.Position;
        float size = camera.OrthographicSize;
        h.Press(l.potTf.XY);
        h.Step();
        h.Stage.Fingers.Move(0, h.Stage.ScreenSize - new Vector2(20));
        h.StepSeconds(0.3f);
        Assert.True(TouchManager.Instance.continuousCheck);
        Assert.True(AudioManager.Instance.AnyLooping);
        h.Page!.DoRestart();
        h.StepSeconds(0.5f);
        Assert.False(TouchManager.Instance.continuousCheck);
        Assert.False(AudioManager.Instance.AnyLooping);
        Assert.Equal(home, camera.Node.Position);
        Assert.Equal(size, camera.OrthographicSize);
        h.Lift();
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    public void The_last_flower_stops_the_water_at_once_and_the_camera_draws_back_over_the_whole_garden(int w, int hgt)
    {
        var (h, l) = Open(new Vector2(w, hgt));
        using var _ = h;
        GrowEvery(h, l);
        var size = h.Stage.ScreenSize;
        h.StepSeconds(1.05f);
        Assert.Equal(l.total, l.count);
        Assert.False(l.potTf.ActiveSelf);
        Assert.False(AudioManager.Instance.AnyLooping);
        Assert.False(TouchManager.Instance.continuousCheck);
        h.StepSeconds(0.7f);
        float garden = l.rootView.Require("right").Position.X - l.rootView.Require("left").Position.X;
        Assert.Equal(0, CameraX(l), 3);
        Assert.Equal(garden / size.X * size.Y / 2, l.ca.OrthographicSize, 2);
        h.StepSeconds(0.8f);
        Assert.True(l.completed);
        h.Lift();
    }

    /// <summary>
    /// Once every flower is out the camera draws back over the whole garden and the sky is stretched to the new
    /// height. Drawn every frame of the way back, the sky is never copied finer than it was for the near camera:
    /// all its copies together hold less than two and a half times that one (each is a quarter octave coarser than
    /// the one before), where a copy made for the whole height at the near scale held four times it.
    /// </summary>
    [Fact]
    public void Drawing_back_copies_the_sky_no_finer_than_the_near_camera_did()
    {
        var (h, l) = Open(new Vector2(540, 960));
        using var _ = h;
        h.Snapshot().Dispose();
        var sky = h.Stage.Content.Sprite("rooms/garden#garden-sky")!;
        long near = sky.RasterBytes;
        Assert.True(near > 0, "the sky is drawn from a raster copy");
        float nearSize = l.ca.OrthographicSize;
        GrowEvery(h, l);
        long most = 0;
        int drawnBack = 0;
        Assert.True(h.RunUntil(() =>
        {
            if (l.ca.OrthographicSize > nearSize)
            {
                drawnBack++;
                h.Snapshot().Dispose();
                most = Math.Max(most, sky.RasterBytes);
            }
            return l.completed;
        }, 10), "the level is won");
        h.Lift();
        Assert.True(drawnBack > 5, "the camera drew back over several frames");
        Assert.InRange(most, 1, near * 5 / 2);
    }
}
