using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Clears the heap from the top into the bin, puts the rails, boards and nails onto their outlines as the tray
/// brings them, then paints the new stretch row by row with the brush's bristles below the finger.
/// </summary>
public sealed class Level36Play : Playthrough
{
    public override int ClassNumber => 36;

    /// <summary>Rows of paint this far apart: the brush's dab is a little wider.</summary>
    private const float RowSpacing = 0.55f;

    public override async Task Play(Player p)
    {
        var s = p.Scene;
        await p.Seconds(0.6);
        var heap = s.Require("step1");
        var bin = heap.Require("dustbin");
        // the topmost piece is drawn last: take the heap apart from the top
        var pieces = heap.Children.Where(c => c.Name.StartsWith("huayuan6_1_", StringComparison.Ordinal))
            .OrderByDescending(c => c.Need<SpriteRenderer>().Order).ToList();
        foreach (var piece in pieces)
        {
            await p.Drag(piece.XY, bin.XY + new Vector2(0, 0.2f));
            await p.Seconds(0.35);
        }
        var fence = s.Require("step2/zhalan/outline");
        var tray = s.Require("step2/materials");
        await WaitFor(p, () => tray.ActiveInTree);
        await p.Seconds(1.2);
        await Fit(p, tray, fence, "h", 2);
        await p.Seconds(1);
        await Fit(p, tray, fence, "v", 3);
        await p.Seconds(1);
        p.Middle();
        await Fit(p, tray, fence, "n", 6);
        await p.Seconds(1.2);

        var coat = s.Require("step3");
        await WaitFor(p, () => coat.ActiveInTree);
        await p.Seconds(0.6);
        var canvas = coat.Require("canvas");
        var (min, max) = canvas.Need<SpriteRenderer>().WorldBounds!.Value;
        var brush = coat.Require("bucket/brush");
        bool Done() => canvas.FindChild("child4paint") == null;
        for (int pass = 0; pass < 3 && !Done(); pass++)
        {
            await p.Press(brush.XY);
            await p.Seconds(0.1);
            bool right = true;
            for (float y = max.Y - 0.2f; y > min.Y && !Done(); y -= RowSpacing)
            {
                float from = right ? min.X + 0.2f : max.X - 0.2f, to = right ? max.X - 0.2f : min.X + 0.2f;
                await p.MoveTo(new Vector2(from, y + 1.5f));
                await p.MoveTo(new Vector2(to, y + 1.5f));
                right = !right;
            }
            await p.Lift();
            await p.Seconds(0.4);
        }
        await p.Seconds(1);
    }

    private static async Task Fit(Player p, Node tray, Node fence, string kind, int count)
    {
        for (int n = 1; n <= count; n++)
        {
            var part = tray.Require($"{kind}{n}");
            await p.Drag(part.XY, fence.Require($"{kind}{n}").XY);
            await p.Seconds(0.35);
        }
    }

    private static async Task WaitFor(Player p, Func<bool> ready)
    {
        for (int i = 0; i < 600 && !ready(); i++)
            await p.Frame();
    }
}
