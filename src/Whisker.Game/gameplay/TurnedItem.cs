using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A thing turned by a finger circling it, such as a frame on a wall or a round tile of a picture: it turns
/// about its own centre by the angle the finger sweeps, its drag sound loops while it turns, and let go
/// close to upright it locks straight for good.
/// </summary>
public class TurnedItem
{
    /// <summary>Let go closer to upright than this, in degrees (strictly), the thing locks.</summary>
    public const float UprightTolerance = 10;

    /// <summary>The drag sound stops this long, in seconds, after the last move.</summary>
    public const float SoundTail = 0.7f;

    /// <summary>A single move that turns more than this, in degrees, is felt.</summary>
    public const float BuzzAngle = 10;

    public const string DragSound = "dinning/drag_frame";

    public Node view = null!;
    public Vector3 lastTouchedPos;
    public bool Completed;

    /// <summary>Plays while the thing turns and stops 0.7 s after its last move, locked or not.</summary>
    public readonly ActivityLoop sound = new(DragSound, SoundTail, stopAtPause: true);

    public int fxId => sound.fxId;

    public virtual void OnTouchDown(Vector3 worldPos)
    {
        lastTouchedPos = worldPos;
        TouchManager.Instance.Vibrate();
    }

    public void OnTouchMove(Vector3 worldPos)
    {
        var c = view.Position;
        var from = new Vector2(lastTouchedPos.X - c.X, lastTouchedPos.Y - c.Y);
        var to = new Vector2(worldPos.X - c.X, worldPos.Y - c.Y);
        float a = Angles.Signed(from, to);
        view.LocalRotation += a;
        lastTouchedPos = worldPos;
        if (MathF.Abs(a) > BuzzAngle)
            TouchManager.Instance.Vibrate();
        sound.Touch();
    }

    /// <summary>Let go: upright within the tolerance, the thing stops taking touch and straightens.</summary>
    public bool Release(TouchedItem item)
    {
        float angle = Angles.Normalize(view.LocalRotation);
        if (angle < UprightTolerance || angle > 360 - UprightTolerance)
        {
            item.TouchEnabled = false;
            Completed = true;
            view.RotateTo(0, 0.2f);
        }
        return Completed;
    }

    public void DoTick(float dt) => sound.Tick();

    public void StopSound() => sound.Stop();
}
