using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;

namespace Whisker.Dev.Playthroughs;

/// <summary>Turns every round tile of each picture straight, waiting for each new picture to slide in.</summary>
public sealed class Level57Play : Playthrough
{
    public override int ClassNumber => 57;

    public override async Task Play(Player p)
    {
        for (int id = 1; id <= 3; id++)
        {
            var picture = p.Scene.Require($"pic{id}");
            // The next picture is on the table once it stands still in the middle.
            for (int i = 0; i < 600 && !(picture.ActiveInTree && MathF.Abs(picture.Position.X) < 0.01f); i++)
                await p.Frame();
            await p.Seconds(0.3);
            var tiles = picture.GetInChildren<TouchedItem>(includeInactive: false).Select(t => t.Node).ToList();
            for (int n = 0; n < tiles.Count; n++)
            {
                var tile = tiles[n];
                if (id == 2 && n == tiles.Count / 2)
                    p.Middle();
                // Look again until it stands straight: a hand is not exact.
                for (int tries = 0; tries < 4 && tile.Get<TouchedItem>()!.TouchEnabled; tries++)
                {
                    var centre = tile.XY;
                    float tilt = Angles.Delta(0, tile.LocalRotation);
                    await p.Press(centre + new Vector2(0, 0.75f));
                    await p.Seconds(0.12);
                    await p.Orbit(centre, -tilt);
                    await p.Seconds(0.12);
                    await p.Lift();
                    await p.Seconds(0.3);
                }
            }
        }
    }
}
