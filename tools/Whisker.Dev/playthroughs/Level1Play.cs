using System.Numerics;
using Whisker.Engine.Motion;

namespace Whisker.Dev.Playthroughs;

/// <summary>Turns each crooked frame straight: a finger near the frame's edge circles its centre.</summary>
public sealed class Level1Play : Playthrough
{
    public override int ClassNumber => 1;

    /// <summary>A frame hangs straight to the eye within this many degrees; one let go near upright snaps to none.</summary>
    private const float Straight = 0.5f;

    public override async Task Play(Player p)
    {
        var frames = p.Scene.Require("items").Children;
        int done = 0;
        foreach (var frame in frames)
        {
            // Look again until it hangs straight: a hand is not exact.
            for (int tries = 0; tries < 4 && MathF.Abs(Angles.Delta(0, frame.Rotation)) > Straight; tries++)
            {
                var centre = frame.XY;
                float tilt = Angles.Delta(0, frame.Rotation);
                // Grab a little inside the frame, on the side away from the cat's corner.
                var grip = centre + new Vector2(0, 0.7f);
                await p.Press(grip);
                await p.Seconds(0.15);
                await p.Orbit(centre, -tilt);
                await p.Seconds(0.15);
                await p.Lift();
                await p.Seconds(0.35);
            }
            if (++done == frames.Count / 2)
                p.Middle();
        }
    }
}
