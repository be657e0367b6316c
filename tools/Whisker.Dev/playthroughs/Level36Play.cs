using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Clears the heap from the top into the bin, puts the rails, boards and nails onto the outlines showing on
/// the fence as the tray brings them, then paints the new stretch row by row with the brush's bristles below
/// the finger, until the brush is taken out of the hand.
/// </summary>
public sealed class Level36Play : Playthrough
{
    public override int ClassNumber => 36;

    /// <summary>Rows of paint this far apart: the brush's dab is a little wider.</summary>
    private const float RowSpacing = 0.55f;

    /// <summary>The bristles are this far below the hand.</summary>
    private const float Bristles = 1.5f;

    /// <summary>Beyond the new rails and boards, the old posts either side and their caps take paint too.</summary>
    private static readonly Vector2 Posts = new(0.6f, 0.35f);

    public override async Task Play(Player p)
    {
        var s = p.Scene;
        await p.Seconds(0.6);
        var heap = s.Require("step1");
        var bin = heap.Require("dustbin");
        // The topmost piece is drawn last: take the heap apart from the top.
        var pieces = heap.Children.Where(c => c != bin && p.Shows(c))
            .OrderByDescending(c => c.Need<SpriteRenderer>().Order).ToList();
        foreach (var piece in pieces)
        {
            await p.Drag(piece.XY, bin.XY + new Vector2(0, 0.2f));
            await p.Seconds(0.35);
        }
        var fence = s.Require("step2/zhalan");
        var tray = s.Require("step2/materials");
        for (int kind = 0; kind < 3; kind++)
        {
            await Fit(p, tray, fence.Require("outline"));
            await p.Seconds(0.4);
            if (kind == 1)
                p.Middle();
        }

        var coat = s.Require("step3");
        var bucket = coat.Require("bucket");
        var brush = bucket.Require("brush");
        await WaitFor(p, () => p.Shows(bucket));
        await p.UntilStill([bucket]);
        var built = fence.Require("settled").Children.Select(p.Drawn).OfType<(Vector2 Min, Vector2 Max)>().ToList();
        if (built.Count == 0)
            throw new InvalidOperationException("no mended fence in sight to paint");
        var min = built.Select(b => b.Min).Aggregate(Vector2.Min) - Posts;
        var max = built.Select(b => b.Max).Aggregate(Vector2.Max) + Posts;
        for (int pass = 0; pass < 3; pass++)
        {
            var home = brush.XY;
            await p.Press(home);
            await p.Seconds(0.1);
            await p.MoveTo(home + new Vector2(0.1f, 0));
            var grip = brush.XY - p.FingerAt();
            bool Held() => Vector2.Distance(brush.XY - p.FingerAt(), grip) < 0.3f;
            bool right = true;
            for (float y = max.Y - 0.2f; y > min.Y && Held(); y -= RowSpacing)
            {
                float from = right ? min.X + 0.2f : max.X - 0.2f, to = right ? max.X - 0.2f : min.X + 0.2f;
                await p.MoveTo(new Vector2(from, y + Bristles));
                for (int i = 1; i <= 8 && Held(); i++)
                    await p.MoveTo(new Vector2(from + (to - from) * i / 8, y + Bristles));
                right = !right;
            }
            bool done = !Held();
            await p.Lift();
            await p.Seconds(0.4);
            if (done)
                break;
        }
        await p.Seconds(1);
    }

    /// <summary>
    /// Waits for the tray to come up with its things and settle, then lays each thing on it onto the free
    /// outline nearest it; a thing laid on its outline goes into the fence and the outline with it.
    /// </summary>
    private static async Task Fit(Player p, Node tray, Node outlines)
    {
        bool Ready() => tray.Children.Any(p.Shows);
        await WaitFor(p, Ready);
        await p.UntilStill([tray]);
        await p.Seconds(0.2);
        for (int n = 0; n < 12 && Ready(); n++)
        {
            var part = tray.Children.First(p.Shows);
            var free = outlines.Children.Where(p.Shows).MinBy(o => Vector2.Distance(o.XY, part.XY))
                ?? throw new InvalidOperationException("no outline left on the fence for what the tray holds");
            await p.Drag(part.XY, free.XY);
            await p.Seconds(0.35);
        }
    }

    private static async Task WaitFor(Player p, Func<bool> ready)
    {
        for (int i = 0; i < 600 && !ready(); i++)
            await p.Frame();
    }
}
