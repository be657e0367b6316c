using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 47: a glass jug of juice and two tumblers. Holding a tumbler brings the jug over it to pour until the
/// finger lets go; once the jug is empty it is taken away, and holding a tumbler makes the other one, if it holds
/// more, pour into it. Both tumblers level with each other (the line on the glass helps) ends the round; three
/// rounds, three drinks, and the table is set.
/// </summary>
public sealed class Level45 : BaseLevel
{
    public const int Rounds = 3;

    /// <summary>Two tumblers this close, in full vessels, count as an even split.</summary>
    public const float EvenSplit = 0.05f;

    public const float PotTiltSpeed = 105;
    public const float CupTiltSpeed = 90;
    public const string WaterSound = "addon/45-water";

    public Node cup1 = null!, cup2 = null!, pot = null!;
    public readonly Dictionary<int, PourItem> cupDict = [];
    public PourItem potItem = null!;

    /// <summary>The drink of each round: strawberry milk, peach juice, lime soda.</summary>
    public readonly SKColor[] colors =
    [
        Rgba(0.925f, 0.502f, 0.553f),
        Rgba(0.98f, 0.8f, 0.57f),
        Rgba(0.85f, 0.93f, 0.68f),
    ];

    public PourItem? anotherCup;
    public bool canTouch;
    public int count;
    public bool isPotComplete;
    public float x, x1, x2;

    private static SKColor Rgba(float r, float g, float b) => new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255));

    /// <summary>One visible width of the world, in world units.</summary>
    private static float ScreenWidth => 2 * GlobalData.halfWorldSize.X;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        pot = Find("pot");
        cup1 = Find("cup1");
        cup2 = Find("cup2");
        potItem = new PourItem(this, pot, 1, PotTiltSpeed);
        x = pot.Position.X;
        x1 = cup1.Position.X;
        x2 = cup2.Position.X;
    }

    public override void StartGame()
    {
        base.StartGame();
        for (int key = 1; key <= 2; key++)
        {
            var cup = Find("cup" + key);
            var item = cup.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            cupDict[key] = new PourItem(this, cup, 0, key == 1 ? -CupTiltSpeed : CupTiltSpeed);
        }
        potItem.SetColor(colors[0]);
        foreach (var c in cupDict.Values)
            c.SetColor(colors[0]);
        canTouch = true;
    }

    public override void DoClean()
    {
        potItem.StopTicking();
        foreach (var c in cupDict.Values)
            c.StopTicking();
        base.DoClean();
    }

    private static int KeyOf(TouchedItem sender) => int.Parse(sender.Node.Name.AsSpan(3));

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (!canTouch)
            return;
        var target = cupDict[KeyOf(sender)];
        if (potItem.fillAmount > 0)
        {
            Run(() => potItem.StartPour(target));
            return;
        }
        anotherCup = cupDict[3 - KeyOf(sender)];
        if (anotherCup.fillAmount > target.fillAmount)
            Run(() => anotherCup.StartPour(target));
        else
            anotherCup = null;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) { }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (!canTouch)
            return;
        if (potItem.fillAmount <= 0 && !isPotComplete)
        {
            isPotComplete = true;
            Run(MoveOutPot);
        }
        if (potItem.fillAmount > 0)
        {
            potItem.StopPour();
            return;
        }
        anotherCup?.StopPour();
        if (MathF.Abs(cupDict[1].fillAmount - cupDict[2].fillAmount) < EvenSplit)
        {
            canTouch = false;
            count++;
            Run(DoNext);
        }
    }

    /// <summary>The empty jug is taken off to the left, a moment after it came home.</summary>
    private async Task MoveOutPot()
    {
        await Wait(0.5);
        pot.MoveTo(new Vector2(x - ScreenWidth, pot.Position.Y), 0.5f);
    }

    private async Task DoNext()
    {
        await Wait(1);
        if (count >= Rounds)
        {
            DoLevelUp();
            return;
        }
        float w = ScreenWidth;
        cup1.MoveTo(new Vector2(x1 - w, cup1.Position.Y), 0.5f);
        cup2.MoveTo(new Vector2(x2 - w, cup2.Position.Y), 0.5f);
        await Wait(0.5);
        potItem.fillAmount = 1;
        potItem.SetColor(colors[count]);
        potItem.RedrawLiquid();
        foreach (var c in cupDict.Values)
        {
            c.fillAmount = 0;
            c.SetColor(colors[count]);
            c.RedrawLiquid();
        }
        pot.Position = pot.Position with { X = x + w };
        cup1.Position = cup1.Position with { X = x1 + w };
        cup2.Position = cup2.Position with { X = x2 + w };
        pot.MoveTo(new Vector2(x, pot.Position.Y), 0.5f);
        cup1.MoveTo(new Vector2(x1, cup1.Position.Y), 0.5f);
        cup2.MoveTo(new Vector2(x2, cup2.Position.Y), 0.5f);
        await Wait(0.5);
        isPotComplete = false;
        canTouch = true;
    }

    /// <summary>
    /// A vessel that pours: the jug or a tumbler. Its liquid is the sprite "fill", cut off at a world height so
    /// the surface stays level however the vessel leans; "drop" is its lip, and the stream falls from there.
    /// </summary>
    public sealed class PourItem
    {
        /// <summary>How fast a vessel empties while it pours, in full vessels a second.</summary>
        public const float PourRate = 0.2f;

        /// <summary>A vessel that pours stands this far below its target's brim, plus its lip's height.</summary>
        public const float TopDrop = 2;

        public const float MoveSeconds = 0.2f;

        private readonly Level45 level;
        public readonly Node view;
        public readonly SpriteRenderer spr;
        public readonly Node drop;
        public readonly ParticleSystem particles;
        public float fillAmount;
        public readonly float height, w;
        public readonly float topY;
        public readonly Vector3 originPos;
        public readonly Vector3 dropOffset;
        public readonly float maxRotation;
        public readonly float speed = PourRate;
        public PourItem? targetItem;
        public bool isPouring;
        public float objPosY;
        public readonly float preOffsetY;
        public readonly float angle2;
        public int fxId;

        private Action<float>? ticking;

        /// <summary>Counts the pours begun, so a pour let go (or taken over) and begun again does not also go on from the first.</summary>
        private int pourCount;

        public PourItem(Level45 level, Node vessel, float fillAmount, float maxRotation)
        {
            this.level = level;
            view = vessel;
            spr = vessel.Require("fill").Need<SpriteRenderer>();
            var (min, max) = spr.WorldBounds ?? (Vector2.Zero, Vector2.Zero);
            w = max.X - min.X;
            drop = vessel.Require("drop");
            particles = drop.Children[0].Need<ParticleSystem>();
            this.fillAmount = fillAmount;
            this.maxRotation = maxRotation;
            height = max.Y - min.Y;
            topY = max.Y - TopDrop;
            originPos = vessel.Position;
            dropOffset = drop.LocalPosition;
            preOffsetY = drop.Position.Y - max.Y;
            angle2 = Deg(MathF.Atan(height / w));
            RedrawLiquid();
        }

        private static float Deg(float radians) => radians * 180 / MathF.PI;

        private static float Rad(float degrees) => degrees * MathF.PI / 180;

        private int Side => maxRotation < 0 ? -1 : 1;

        public void SetColor(SKColor c)
        {
            spr.Tint = c;
            particles.Colors.Clear();
            particles.Colors.Add(c);
        }

        /// <summary>Puts the liquid's surface where this much content would lie with the vessel leaning as it is.</summary>
        public void RedrawLiquid()
        {
            float a = Angles.Normalize(view.LocalRotation);
            if (a < 0)
                a += 360;
            if (a > 180 && maxRotation < 0)
                a -= 360;
            a = MathF.Abs(a);
            float tan = MathF.Tan(Rad(a));
            float e = a > angle2
                ? height - MathF.Sqrt(w * height * tan * 2 * fillAmount)
                : tan * w * 0.5f + (height - tan * w - height * fillAmount);
            objPosY = drop.Position.Y - preOffsetY - MathF.Cos(Rad(a)) * e;
            spr.KeepSide = (new Vector2(0, objPosY), new Vector2(0, -1));
        }

        public async Task StartPour(PourItem target)
        {
            TouchManager.Instance.Vibrate();
            int pour = ++pourCount;
            // Taken over by a second finger mid-pour: the flow pauses while the vessel moves to the new target.
            if (ticking != null)
            {
                StopTicking();
                particles.Stop();
                drop.Children[0].SetActive(false);
            }
            targetItem = target;
            view.KillTweens();
            var to = new Vector3(target.view.Position.X - dropOffset.X, target.topY + dropOffset.Y, target.view.Position.Z);
            view.MoveTo(to, MoveSeconds).SetEase(Ease.Linear).OnUpdate(RedrawLiquid);
            isPouring = true;
            await level.Wait(MoveSeconds);
            if (!isPouring || pour != pourCount)
                return;
            var p = drop.XY;
            float theta = Deg(MathF.Atan(height * (1 - fillAmount) * 2 / w)) * Side;
            float seconds = theta / maxRotation;
            // Its lean now, either way of upright: a vessel still swinging home turns back the short way.
            float from = Angles.Delta(0, view.LocalRotation);
            view.Stage.Tweens.To(view.Life, () => from, r =>
            {
                view.LocalRotation = r;
                view.XY += p - drop.XY;
                RedrawLiquid();
            }, theta, seconds, view).SetEase(Ease.Linear);
            await level.Wait(seconds);
            if (!isPouring || pour != pourCount)
                return;
            ticking = OnTick;
            GlobalData.OnTick += ticking;
            drop.Children[0].SetActive(true);
            particles.Play();
            fxId = AudioManager.Instance.PlayFx(WaterSound, -1);
        }

        /// <summary>One frame of pouring: content passes to the target and the vessel leans on to keep it flowing.</summary>
        public void OnTick(float dt)
        {
            float amount = speed * dt;
            fillAmount -= amount;
            TouchManager.Instance.Vibrate();
            if (fillAmount < 0)
            {
                amount += fillAmount;
                fillAmount = 0;
            }
            var target = targetItem!;
            target.fillAmount += amount;
            target.RedrawLiquid();
            if (fillAmount > 0)
            {
                float f = fillAmount;
                float theta = Deg(f > 0.5f ? MathF.Atan(2 * (1 - f) * height / w) : MathF.Atan(height / (2 * f * w))) * Side;
                view.RotateAround(drop.XY, theta - Angles.Delta(0, view.LocalRotation));
            }
            RedrawLiquid();
            if (fillAmount <= 0)
                StopPour();
        }

        public void StopPour()
        {
            if (!isPouring)
                return;
            AudioManager.Instance.Stop(fxId, false);
            fxId = 0;
            isPouring = false;
            view.KillTweens();
            particles.Stop();
            drop.Children[0].SetActive(false);
            view.MoveTo(originPos, MoveSeconds).SetEase(Ease.Linear).OnUpdate(RedrawLiquid);
            view.RotateTo(0, MoveSeconds).SetEase(Ease.Linear);
            StopTicking();
        }

        /// <summary>Takes the pour off the frame clock and silences it: at the end of a pour, or when the level goes.</summary>
        public void StopTicking()
        {
            if (ticking != null)
            {
                GlobalData.OnTick -= ticking;
                ticking = null;
            }
            if (fxId != 0)
            {
                AudioManager.Instance.Stop(fxId, false);
                fxId = 0;
            }
        }
    }
}
