using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Picks each folded piece off the floor with one finger; once it has unfolded in the hand, carries it onto
/// the faint shape of the same garment under the hooks, so that its hanger meets the hook above.
/// </summary>
public sealed class Level13Play : Playthrough
{
    public override int ClassNumber => 13;

    public override async Task Play(Player p)
    {
        var pieces = p.Scene.Require("clothes").Children.ToList();
        // The faint shapes under the hooks: each shows one garment as it hangs.
        var shapes = p.Scene.GetInChildren<SpriteRenderer>(includeInactive: false)
            .Where(s => s.Flat != null && p.Shows(s.Node)).ToList();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            await p.Press(piece.XY);
            await p.Seconds(0.1);
            var held = Held(p, p.FingerAt())
                ?? throw new InvalidOperationException($"nothing came up under the finger at '{piece.Name}'");
            var shape = shapes.FirstOrDefault(s => s.Sprite == held.Sprite)
                ?? throw new InvalidOperationException("no faint shape shows the garment in hand");
            // The garment hangs from the finger as its shape hangs from the hook.
            await p.MoveTo(shape.Node.XY + (p.FingerAt() - held.Node.XY));
            await p.Seconds(0.1);
            await p.Lift();
            await p.Seconds(0.3);
            if (i == pieces.Count / 2)
                p.Middle();
        }
        await p.Seconds(1.5);
    }

    /// <summary>The picture drawn on top at a point: what the finger holds up.</summary>
    private static SpriteRenderer? Held(Player p, Vector2 at) => p.Scene.GetInChildren<SpriteRenderer>(includeInactive: false)
        .Where(s => s.Flat == null && p.Drawn(s.Node) is { } b && at.X >= b.Min.X && at.X <= b.Max.X && at.Y >= b.Min.Y && at.Y <= b.Max.Y)
        .OrderByDescending(s => s.Layer).ThenByDescending(s => s.Order).ThenBy(s => s.Node.Position.Z)
        .FirstOrDefault();
}
