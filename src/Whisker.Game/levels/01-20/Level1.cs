using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 1: tilted picture frames on a wall. The player turns each one by dragging a finger round it; a frame
/// let go within 10 degrees of upright snaps straight and locks. When every frame is locked, the level is won.
/// </summary>
public sealed class Level1 : BaseLevel
{
    /// <summary>A frame let go closer to upright than this, in degrees, locks.</summary>
    public const float UprightTolerance = 10;

    /// <summary>The scale of a held frame.</summary>
    public const float GrabScale = 1.1f;

    /// <summary>The drag sound stops this long, in seconds, after a frame's last move.</summary>
    public const float SoundTail = 0.7f;

    public const string DragSound = "dinning/drag_frame";

    public readonly List<RotateItem> rotateItems = [];
    public readonly Dictionary<TouchedItem, RotateItem> dict = [];

    public override void StartGame()
    {
        base.StartGame();
        foreach (var child in Find("items").Children)
        {
            var item = child.Need<TouchedItem>();
            item.OnTouchDownEvent += OnTouchDown;
            item.OnTouchMoveEvent += OnTouchMove;
            item.OnTouchUpEvent += OnTouchUp;
            var record = new RotateItem { view = child };
            dict[item] = record;
            rotateItems.Add(record);
        }
        GlobalData.OnTick += OnTick;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchDown(worldPos);

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => dict[sender].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) => Run(() => Release(sender));

    private async Task Release(TouchedItem sender)
    {
        var record = dict[sender];
        record.view.ScaleTo(1, 0.2f);
        float angle = Angles.Normalize(record.view.LocalRotation);
        if (angle < UprightTolerance || angle > 360 - UprightTolerance)
        {
            sender.TouchEnabled = false;
            record.Completed = true;
            record.view.RotateTo(0, 0.2f);
        }
        if (!record.Completed)
            return;
        await Wait(0.2);
        foreach (var r in dict.Values)
            if (!r.Completed)
                return;
        await Wait(1);
        DoLevelUp();
    }

    private void OnTick(float dt)
    {
        foreach (var r in rotateItems)
            r.DoTick(dt);
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
        foreach (var r in rotateItems)
            r.StopSound();
    }

    /// <summary>One frame on the wall.</summary>
    public sealed class RotateItem
    {
        public Node view = null!;
        public Vector3 lastTouchedPos;
        public bool Completed;

        /// <summary>The drag sound: it plays while the frame turns and stops 0.7 s after its last move.</summary>
        public readonly ActivityLoop sound = new(DragSound, SoundTail, stopAtPause: true);

        public int fxId => sound.fxId;

        public void OnTouchDown(Vector3 worldPos)
        {
            lastTouchedPos = worldPos;
            view.ScaleTo(GrabScale, 0.2f);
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
            if (MathF.Abs(a) > 10)
                TouchManager.Instance.Vibrate();
            sound.Touch();
        }

        public void DoTick(float dt) => sound.Tick();

        public void StopSound() => sound.Stop();
    }
}
