/*
 * Renders the clips of one rig into a single PNG, for the command line. Run starts a stage on
 * in-memory data with a quiet log, loads the rig and sizes the picture by its clip count. For each
 * cell it puts a new rig on the stage, steps the stage to the wanted moment and draws the pose
 * straight to the sheet's canvas. The order matters: the clip is set before stepping, and the
 * bones are read only after it.
 */
using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Platform;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>A contact sheet of a rig: one row a clip, five moments of it across, for looking at the poses.</summary>
public static class RigSheet
{
    private const int Cell = 300;
    private const int Moments = 5;

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--out", "--size");
        if (o.Positional.Count != 1)
            throw new UsageException("rig takes one rig path, like rigs/cat");
        string path = o.Positional[0];
        // World units that fit across one cell; a missing or unreadable size gives 7, about 43
        // pixels a unit.
        float units = o.Value("--size") is { } s && float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out float u) ? u : 7;
        using var stage = Boot.NewStage(Boot.FindContent(), new Services { Data = new MemoryFolder(), Log = new ConsoleLog { Quiet = true } }, new Vector2(1080, 1920), 1);
        var data = stage.Content.RequireRig(path);
        var clips = data.Clips.Values.ToList();
        int w = 160 + Cell * Moments, h = Cell * clips.Count;
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var c = surface.Canvas;
        c.Clear(new SKColor(0xFA, 0xEE, 0xD9));
        using var label = new SKPaint { IsAntialias = true, Color = Whisker.Engine.Content.Palette.Cocoa };
        using var line = new SKPaint { Color = new SKColor(0xEA, 0xD9, 0xBB), StrokeWidth = 2 };
        var state = new DrawState { PixelsPerUnit = Cell / units, Paint = new SKPaint { IsAntialias = true } };
        for (int row = 0; row < clips.Count; row++)
        {
            var clip = clips[row];
            Fonts.DrawLine(c, clip.Name, 150, row * Cell + Cell / 2f, 34, true, Whisker.Engine.Drawing.TextAlign.Center, label);
            c.DrawLine(0, row * Cell, w, row * Cell, line);
            for (int i = 0; i < Moments; i++)
            {
                var node = new Node("sheet", stage.Root);
                var rig = node.Add<Rig>().Use(data);
                var draw = node.Add<RigRenderer>();
                rig.SetClip(0, clip.Name, loop: true);
                // The clip's end is left out, since a loop is back at its start there: 2 seconds
                // give 0, 0.4, 0.8, 1.2 and 1.6.
                float t = clip.Duration * i / Moments;
                // Sixtieth-second steps, the last one cut short so the time lands on t.
                for (float at = 0; at < t; at += 1 / 60f)
                    stage.Step(MathF.Min(1 / 60f, t - at));
                // At the first moment the loop above takes no step, so this is the only one before
                // the bones are read.
                stage.Step(0);
                // Centred on the bones, so a hanging or leaping pose stays in its cell.
                float middle = rig.Bones.Average(b => b.SkeletonPosition.Y);
                c.Save();
                // Y is flipped by the scale below, so adding the bones' mean height here brings
                // that height to the cell's centre.
                c.Translate(160 + i * Cell + Cell / 2f, row * Cell + Cell / 2f + middle * state.PixelsPerUnit);
                c.Scale(state.PixelsPerUnit, -state.PixelsPerUnit);
                draw.Draw(c, ref state);
                c.Restore();
                node.Destroy();
            }
        }
        // Without --out, rigs/cat goes to shots/rigs-cat.png.
        string file = o.Value("--out") ?? $"shots/{path.Replace('/', '-')}.png";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, png.ToArray());
        Console.WriteLine($"{path}: {clips.Count} clips drawn to {file}");
        return 0;
    }
}
