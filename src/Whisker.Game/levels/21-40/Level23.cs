using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 32: bath toys all over the tub and the mat, and a rack on the wall with the outline of each. The toys pop
/// in one by one; a toy dropped near its own outline snaps in and wobbles, dropped anywhere else it flies back to
/// where it lay. Half a second after the last toy is in, the level is won.
/// </summary>
public sealed class Level23 : BaseLevel
{
    public const int ToyCount = 10;

    /// <summary>A drop strictly closer than this to the toy's outline, in world units, snaps it in.</summary>
    public const float SnapReach = 0.8f;

    /// <summary>How far out the toys wait before they pop in, in world units from their parent's origin.</summary>
    public const float OffDistance = 20;

    public const float ShowTime = 0.2f;
    public const double ShowGap = 0.1;
    public const float MotionTime = 0.2f;
    public const float HeldScale = 1.08f;
    public const int HeldOrder = 10;
    public const int RestOrder = 0;
    public const double WinDelay = 0.5;

    public const string PickSound = "resetroom/pick_toy";
    public const string SetSound = "resetroom/set_toy";

    public readonly Dictionary<TouchedItem, DragItem> dragedItems = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var items = Find("items");
        var ans = Find("ans");
        for (int i = 0; i < ToyCount; i++)
        {
            var toy = items.Children[i];
            var touch = toy.Need<TouchedItem>();
            touch.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            dragedItems[touch] = new DragItem(toy, ans.Children[i]);
            var local = toy.LocalPosition;
            if (local.LengthSquared() > 0)
            {
                var off = Vector3.Normalize(local) * OffDistance;
                toy.LocalPosition = new Vector3(off.X, off.Y, 0);
            }
        }
    }

    public override void StartGame()
    {
        base.StartGame();
        Run(async () =>
        {
            foreach (var item in dragedItems.Values)
            {
                item.Show();
                await Wait(ShowGap);
            }
        });
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        dragedItems[sender].OnTouchDown();
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayFx(PickSound);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        dragedItems[sender].MoveTo(worldPos);
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (completed)
            return;
        Run(() => Drop(dragedItems[sender]));
    }

    private async Task Drop(DragItem item)
    {
        if (!item.CheckComplete())
        {
            AudioManager.Instance.PlaySettleDown();
            item.OnTouchUp();
            return;
        }
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayFx(SetSound);
        if (dragedItems.Values.Any(d => !d.completed))
            return;
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>One toy and its outline on the rack.</summary>
    public sealed class DragItem
    {
        public readonly Node view;
        public readonly Node targetView;
        public readonly Vector3 originPosition;
        public readonly Vector3 originRotation;
        public readonly Vector3 targetRotation;
        public readonly SpriteRenderer spr;

        public bool completed { get; private set; }

        public DragItem(Node view, Node targetView)
        {
            this.view = view;
            this.targetView = targetView;
            originPosition = view.Position;
            originRotation = new Vector3(0, 0, Angles.Normalize(view.LocalRotation));
            targetRotation = new Vector3(0, 0, Angles.Normalize(targetView.LocalRotation));
            spr = view.Need<SpriteRenderer>();
        }

        public void Show() => view.MoveTo(originPosition, ShowTime).SetEase(Ease.OutBack);

        public void OnTouchDown()
        {
            view.ScaleTo(HeldScale, MotionTime);
            view.RotateTo(targetRotation.Z, MotionTime);
            completed = false;
            spr.Order = HeldOrder;
            AudioManager.Instance.PlayPickUp();
        }

        public void MoveTo(Vector3 _pos) => view.Position = new Vector3(_pos.X, _pos.Y, view.Position.Z);

        public void OnTouchUp()
        {
            view.ScaleTo(1, MotionTime);
            view.RotateTo(originRotation.Z, MotionTime);
            view.MoveTo(originPosition, MotionTime);
            spr.Order = RestOrder;
        }

        /// <summary>Snaps the toy onto its outline if it was dropped close enough; says whether it did.</summary>
        public bool CheckComplete()
        {
            if (Vector2.Distance(view.XY, targetView.XY) >= SnapReach)
                return false;
            completed = true;
            // a toy left at its held size would not fit the outline it sits on
            view.ScaleTo(1, MotionTime);
            view.MoveTo(new Vector3(targetView.XY, view.Position.Z), MotionTime);
            spr.Order = RestOrder;
            view.ShakeRotation(0.5f, 15, 10, 90, true).SetEase(Ease.Linear);
            return true;
        }
    }
}
