using System.Globalization;
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 27: the washing line. Socks lie about the floor; a pair is told by its pattern. A sock whose cuff is let
/// go by a peg clips on there, on its own side of the peg, pushing off a sock already on that side; anywhere else
/// it goes back to where it lay. A hanging sock pulled down stretches, and pulled far enough it comes free. When
/// every peg holds a matching pair, the level is won.
/// </summary>
public sealed class Level18 : BaseLevel
{
    /// <summary>A cuff let go closer than this to a peg, in world units, clips on.</summary>
    public const float ClipReach = 0.8f;

    /// <summary>A hanging sock pulled down further than this comes free.</summary>
    public const float PullFree = 1.5f;

    /// <summary>The pull that stretches a sock to twice its length.</summary>
    public const float StretchPerUnit = 2.5f;

    public const float HeldScale = 1.08f;
    public const int HeldOrder = 70;
    public const float MotionTime = 0.2f;
    public const float HomeTime = 0.5f;
    public const float WinDelay = 1;

    public const string PullSound = "bedroom/pull_sock";
    public const string SetSound = "bedroom/set_sock";

    public readonly Dictionary<TouchedItem, Sock> dict = [];
    public readonly List<SocksHolder> holders = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        foreach (var child in Find("socks").Children)
        {
            var item = child.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            GlobalData.SetZAndOrder(child.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            dict[item] = new Sock(child);
        }
        foreach (var point in Find("holders").Children)
            holders.Add(new SocksHolder(point));
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        TouchManager.Instance.Vibrate();
        var sock = dict[sender];
        var view = sock.view;
        if (sock.freed)
        {
            AudioManager.Instance.PlayPickUp();
            // A sock caught on its way home is the finger's now.
            view.KillTweens();
            view.ScaleTo(HeldScale, MotionTime);
            view.RotateTo(sock.touchRotation, MotionTime);
            view.Position = new Vector3(worldPos.X, worldPos.Y, view.Position.Z);
            sock.spr.Order = HeldOrder;
        }
        else
        {
            sock.touchedPos = worldPos;
            sock.posWhenTouch = view.Position;
            AudioManager.Instance.PlayFx(PullSound);
        }
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var sock = dict[sender];
        var view = sock.view;
        if (sock.freed)
        {
            view.Position = new Vector3(worldPos.X, worldPos.Y, view.Position.Z);
            return;
        }
        float dy = sock.touchedPos.Y - worldPos.Y;
        if (dy <= 0)
            return;
        float r = sock.touchRotation * MathF.PI / 180;
        var clip = sock.dot.Position;
        view.LocalScale = new Vector2(1 + dy / StretchPerUnit * MathF.Sin(r), 1 + dy / StretchPerUnit * MathF.Cos(r));
        view.Position += clip - sock.dot.Position;
        if (dy <= PullFree)
            return;
        sock.freed = true;
        view.ScaleTo(1, MotionTime);
        sock.spr.Order = HeldOrder;
        sock.holder!.Leave(sender);
        sock.holder = null;
        TouchManager.Instance.Vibrate();
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var sock = dict[sender];
        var view = sock.view;
        view.ScaleTo(1, MotionTime);
        if (!sock.freed)
        {
            view.MoveTo(sock.posWhenTouch, MotionTime);
            return;
        }
        foreach (var holder in holders)
        {
            if (!holder.TrySet(sender, sock, out var replaced))
                continue;
            AudioManager.Instance.PlayFx(SetSound);
            sock.freed = false;
            sock.holder = holder;
            TouchManager.Instance.Vibrate();
            if (replaced != null)
                Drop(replaced);
            else
                Run(CheckComplete);
            return;
        }
        AudioManager.Instance.PlaySettleDown();
        Drop(sender);
    }

    /// <summary>Sends a sock home to where it lay, upright again.</summary>
    public void Drop(TouchedItem item)
    {
        var sock = dict[item];
        sock.freed = true;
        sock.holder = null;
        sock.view.RotateTo(0, MotionTime);
        sock.view.MoveTo(sock.originPos, HomeTime)
            .OnComplete(Guard(() => GlobalData.SetZAndOrder(sock.spr, SortingStartDirection.Up, false)));
    }

    private async Task CheckComplete()
    {
        if (holders.Any(h => !h.IsComplete()))
            return;
        foreach (var h in holders)
            h.DisableTouch();
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>A sock's number: the last two characters of its name.</summary>
    public static int NumberOf(TouchedItem item) => int.Parse(item.Node.Name[^2..], CultureInfo.InvariantCulture);

    /// <summary>One sock and what it remembers.</summary>
    public sealed class Sock
    {
        public readonly Node view;

        /// <summary>Its angle in the scene, 0 to 360: the way it leans while held and while it hangs.</summary>
        public readonly float touchRotation;

        public readonly SpriteRenderer spr;
        public readonly Vector3 originPos;

        /// <summary>The cuff's clip point: the sock's first child.</summary>
        public readonly Node dot;

        public bool freed = true;
        public Vector3 touchedPos;
        public Vector3 posWhenTouch;
        public SocksHolder? holder;

        public Sock(Node view)
        {
            this.view = view;
            touchRotation = Angles.Normalize(view.LocalRotation);
            view.LocalRotation = 0;
            spr = view.Need<SpriteRenderer>();
            originPos = view.Position;
            dot = view.Children[0];
        }
    }

    /// <summary>A peg on the line with a place either side: odd socks hang on the left, even ones on the right.</summary>
    public sealed class SocksHolder(Node holder) : PairHolder
    {
        public readonly Node holder = holder;

        public bool TrySet(TouchedItem item, Sock sock, out TouchedItem? replaced)
        {
            replaced = null;
            if (Vector2.Distance(sock.dot.XY, holder.XY) >= ClipReach)
                return false;
            bool isLeft = NumberOf(item) % 2 == 1;
            sock.spr.Order = isLeft ? 0 : 1;
            // Where the cuff meets the peg once the sock is back to its own size and lean, whatever the
            // shrink from the held scale has reached at this moment.
            float r = sock.touchRotation * MathF.PI / 180;
            var d = sock.dot.LocalXY;
            var lean = new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
            var to = holder.XY - lean;
            sock.view.MoveTo(new Vector3(to, isLeft ? 0 : -0.01f), MotionTime);
            replaced = Put(isLeft, item);
            return true;
        }

        public void Leave(TouchedItem item) => Release(item);

        public bool IsComplete() => left != null && right != null && NumberOf(left) == NumberOf(right) + 1;
    }
}
