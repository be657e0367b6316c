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

    /// <summary>Game seconds after a level comes in that its tile is taken.</summary>
    public const float TileAfterSeconds = 3;

    public static int Hints(string content, TextWriter log)
    {
        int failed = 0;
        // A class that no level plays has no hint to show.
        foreach (var play in Playthrough.All.Where(p => Levels.NumberOf(p.ClassNumber) > 0))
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
            // The scene as the player first has it in hand: any opening (things flying in, a photo torn)
            // has played.
            h.StepSeconds(TileAfterSeconds);
            Hide(h);
            using var frame = h.Snapshot();
            Write(frame, TaskBand(h), TileWidth, TileHeight, TileCorner, Path.Combine(content, "levels", $"level{cls}", "tile.png"));
            log.WriteLine($"tile {cls}: drawn");
        }
        return 0;
    }

    /// <summary>
    /// The part of the screen where the level's touchable things lie, with a margin, in the tile's proportions:
    /// the task at a glance.
    /// </summary>
    private static SKRectI TaskBand(Headless h)
    {
        var items = h.Page!.levelView.GetInChildren<Whisker.Game.Gameplay.TouchedItem>(includeInactive: false);
        var screen = h.Stage.ScreenSize;
        float x0 = screen.X, y0 = screen.Y, x1 = 0, y1 = 0;
        foreach (var item in items)
        {
            var p = h.Stage.MainCamera!.WorldToScreen(item.Node.XY, screen);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        if (x1 < x0)
            (x0, y0, x1, y1) = (0, 0, screen.X, screen.Y);
        const float Margin = 170;
        float aspect = TileWidth / (float)TileHeight;
        float w = MathF.Max(x1 - x0 + 2 * Margin, 600), hgt = y1 - y0 + 2 * Margin;
        if (w / hgt < aspect)
            w = hgt * aspect;
        else
            hgt = w / aspect;
        w = MathF.Min(w, screen.X);
        hgt = w / aspect;
        float cx = Math.Clamp((x0 + x1) / 2, w / 2, screen.X - w / 2), cy = Math.Clamp((y0 + y1) / 2, hgt / 2, screen.Y - hgt / 2);
        return SKRectI.Round(SKRect.Create(cx - w / 2, cy - hgt / 2, w, hgt));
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
