using SkiaSharp;
using Whisker.Dev.Playthroughs;
using Whisker.Game.Core;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>
/// The pictures drawn from the levels themselves: each level's hint (its solved scene, from its playthrough)
/// and its tile for the level grid (its start). A new level gets both by adding its scene and playthrough.
/// </summary>
public static class PicturesCommand
{
    /// <summary>Hint pictures in pixels: the phone's shape, at two thirds of its size.</summary>
    public const int HintWidth = 720, HintHeight = 1280;

    /// <summary>Tile pictures in pixels, twice the tile's picture window, and the window's corner radius.</summary>
    public const int TileWidth = 514, TileHeight = 400, TileCorner = 44;

    public static int Hints(string content, TextWriter log)
    {
        int failed = 0;
        foreach (var play in Playthrough.All)
        {
            string file = Path.Combine(content, "ui", "hints", $"hint{play.ClassNumber}.png");
            string result = SolvedScene(play, file);
            log.WriteLine($"hint {play.ClassNumber}: {result}");
            if (result != "drawn")
                failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    public static int Tiles(string content, TextWriter log)
    {
        foreach (int cls in GlobalData.LevelAssets.Order())
        {
            if (!File.Exists(Path.Combine(content, "levels", $"level{cls}", "scene.yaml")))
                continue;
            using var h = new Headless(new System.Numerics.Vector2(1080, 1920), 1);
            Levels.Open(h, cls);
            Hide(h);
            using var frame = h.Snapshot();
            // The band above the middle of the screen, clear of the top buttons, where the levels set their task.
            var band = SKRectI.Create(0, 260, 1080, 840);
            Write(frame, band, TileWidth, TileHeight, TileCorner, Path.Combine(content, "levels", $"level{cls}", "tile.png"));
            log.WriteLine($"tile {cls}: drawn");
        }
        return 0;
    }

    /// <summary>Plays the level to its win and draws the scene as it stands then, without confetti or buttons.</summary>
    private static string SolvedScene(Playthrough play, string file)
    {
        using var h = new Headless(new System.Numerics.Vector2(1080, 1920), 1);
        Levels.Open(h, play.ClassNumber);
        var player = new Player(h.Stage, new StageFingers(h.Stage));
        var level = h.Level!;
        h.Stage.Routines.Start(() => play.Play(player));
        if (!h.RunUntil(() => level.completed, PlayCommand.Patience))
            return "failed: the playthrough did not win";
        // Let the last piece settle, while the confetti is kept out of the picture.
        for (int i = 0; i < 30; i++)
        {
            Hide(h);
            h.Step();
        }
        Hide(h);
        using var frame = h.Snapshot();
        Write(frame, SKRectI.Create(0, 0, 1080, 1920), HintWidth, HintHeight, 36, file);
        return "drawn";
    }

    /// <summary>Takes the win's confetti and the interface out of the next picture.</summary>
    private static void Hide(Headless h)
    {
        h.Page?.rootView.Find("winEffect")?.SetActive(false);
        h.Stage.Ui.Root.Find("canvas")?.SetActive(false);
    }

    private static void Write(SKImage frame, SKRectI from, int w, int hgt, float corner, string file)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, hgt, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        using var clip = new SKRoundRect(SKRect.Create(0, 0, w, hgt), corner);
        c.ClipRoundRect(clip, antialias: true);
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImage(frame, from, SKRect.Create(0, 0, w, hgt), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data.ToArray());
    }
}
