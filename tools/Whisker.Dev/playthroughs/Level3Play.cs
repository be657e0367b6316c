using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;

namespace Whisker.Dev.Playthroughs;

/// <summary>Lifts the cat off the bed onto the floor, then brushes the quilt in rows until the hair is gone.</summary>
public sealed class Level3Play : Playthrough
{
    public override int ClassNumber => 3;

    public override async Task Play(Player p)
    {
        var scene = p.Scene;
        var cat = scene.Require("cat");
        var scruff = cat.Need<Collider>().WorldCenter + new Vector2(0, 0.8f);
        await p.Press(scruff);
        await p.Seconds(0.2);
        await p.MoveTo(scruff + new Vector2(-0.4f, -1.5f));
        await p.MoveTo(new Vector2(-1.6f, -5.6f));
        await p.Seconds(0.2);
        await p.Lift();
        var brush = scene.Require("brush");
        // The brush comes up from below once the cat has gone.
        for (int i = 0; i < 900 && !brush.ActiveSelf; i++)
            await p.Frame();
        await p.Seconds(1.6);
        p.Middle();
        var item = brush.Need<TouchedItem>();
        var (lo, hi) = HairBounds(scene);
        await p.Press(brush.XY);
        // The bristles sit above the hand: hold the handle below each row of hair.
        const float bristles = 0.8f;
        for (int pass = 0; pass < 3 && item.TouchEnabled; pass++)
        {
            float shift = pass * 0.2f;
            bool right = true;
            for (float y = hi.Y - 0.2f - shift; y > lo.Y - 0.4f && item.TouchEnabled; y -= 0.55f)
            {
                await p.MoveTo(new Vector2(right ? lo.X - 0.2f : hi.X + 0.2f, y - bristles));
                await p.MoveTo(new Vector2(right ? hi.X + 0.2f : lo.X - 0.2f, y - bristles));
                right = !right;
            }
        }
        await p.Lift();
    }

    private static (Vector2 Lo, Vector2 Hi) HairBounds(Node scene)
    {
        var fur = scene.Require("fur");
        var s = fur.Need<Whisker.Engine.Drawing.SpriteRenderer>().Sprite!.Bounds;
        return (fur.XY + s.Min, fur.XY + s.Max);
    }
}
