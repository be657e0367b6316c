using System.Numerics;
using Whisker.Dev;
using Whisker.Dev.Playthroughs;
using Xunit;

namespace Whisker.Tests;

public class GardenTests
{
    /// <summary>
    /// The garden's camera draws back to show the whole garden once every flower is out, and its sky is stretched
    /// to the new height. Drawn every frame of the way back, the sky is never copied finer than it was for the near
    /// camera: all its copies together hold less than two and a half times that one (each is a quarter octave
    /// coarser than the one before), where a copy made for the whole height at the near scale held four times it.
    /// </summary>
    [Fact]
    public void Drawing_back_copies_the_sky_no_finer_than_the_near_camera_did()
    {
        const int Class = 32;
        using var h = Levels.New(Class, new Vector2(540, 960), 1);
        Levels.Open(h, Class);
        h.Snapshot().Dispose();
        var sky = h.Stage.Content.Sprite("rooms/garden#garden-sky")!;
        long near = sky.RasterBytes;
        Assert.True(near > 0, "the sky is drawn from a raster copy");
        var camera = h.Stage.MainCamera!;
        float nearSize = camera.OrthographicSize;

        var player = new Player(h.Stage, new StageFingers(h.Stage), () => Levels.SceneOf(h));
        h.Stage.Routines.Start(() => Playthrough.For(Class)!.Play(player));
        var level = Levels.LevelOf(h);
        long most = 0;
        int drawnBack = 0;
        Assert.True(h.RunUntil(() =>
        {
            if (camera.OrthographicSize > nearSize)
            {
                drawnBack++;
                h.Snapshot().Dispose();
                most = Math.Max(most, sky.RasterBytes);
            }
            return level.completed;
        }, PlayCommand.Patience), "the playthrough wins");
        Assert.True(drawnBack > 5, "the camera drew back over several frames");
        Assert.InRange(most, 1, near * 5 / 2);
    }
}
