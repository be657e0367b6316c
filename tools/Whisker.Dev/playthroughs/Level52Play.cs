namespace Whisker.Dev.Playthroughs;

/// <summary>Waits for the robot to fall apart, then carries each piece back onto its place in the outline.</summary>
public sealed class Level52Play : Playthrough
{
    public override int ClassNumber => 52;

    public override async Task Play(Player p)
    {
        // The hand brings it in, lets go, and the pieces skid to a stop.
        await p.Seconds(2.6);
        var pieces = p.Scene.Require("toy").Children.ToList();
        var outline = p.Scene.Require("outline");
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            await p.Drag(piece.XY, outline.Require(piece.Name).XY);
            await p.Seconds(0.3);
            if (i == pieces.Count / 2)
                p.Middle();
        }
    }
}
