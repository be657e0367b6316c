/*
 * Runs in two phases that share the twelve items, their marks and the cat. DoInit stands the items
 * on their marks and remembers the floor poses they were laid out in; Intro then throws them back
 * to those poses and hooks up the petting. From there two tick handlers do the work: CheckCatTouch
 * adds up stroking time until OnCatComplete sends the cat off, and CheckAudio drives the stroke
 * sound. Only OnCatComplete starts listening to fingers, so dragging can't begin earlier. Each
 * drop then goes through FindNearby, which fills positionedViews, and CheckComplete ends the level
 * once that array is full.
 */
using System.Globalization;
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 10: the cat leaps onto the bathroom shelves and knocks twelve things to the floor. First it wants
/// stroking, five seconds in all; once it strolls off, each thing goes back onto the mark where it stood.
/// </summary>
public sealed class Level29 : BaseLevel
{
    public const int ItemCount = 12;

    /// <summary>Seconds of stroking, counted in frame time, that content the cat.</summary>
    public const float PettingNeeded = 5;

    /// <summary>A pause in stroking shorter than this, in real seconds, keeps the count running.</summary>
    public const float PettingPause = 2;

    /// <summary>The stroke sound stops this long, in seconds, after the last stroke.</summary>
    public const float SoundTail = 0.5f;

    /// <summary>A thing dropped closer than this to its mark in x and in y, in world units, goes back on it.</summary>
    public const float SnapReach = 0.8f;

    /// <summary>A dropped thing that missed its mark tilts by up to this many degrees either way.</summary>
    public const float MissTilt = 15;

    public const float HeldScale = 1.15f;
    /// <summary>
    /// Draw orders for an item in hand, one lying where it was dropped and one back on its mark, so
    /// a held item sorts above the rest.
    /// </summary>
    public const int HeldOrder = 10;
    public const int DroppedOrder = 2;
    public const int PlacedOrder = -1;
    public const float PlacedZ = 0.1f;

    /// <summary>The cat walks off to this world x.</summary>
    public const float CatExitX = 12.6f;
    public const float CatExitSeconds = 5;

    public const string JumpInSound = "resetroom/9_cat_jump_in";
    public const string ShowSound = "resetroom/9_cat_show";
    public const string StrokeSound = "resetroom/9_touch_cat";
    public const string WalkAwaySound = "resetroom/9_cat_walk_away";

    public readonly List<Node> items = [];
    public readonly List<Node> answers = [];
    /// <summary>
    /// Floor poses in the same order as items. The positions are local, so Intro replays them with
    /// a local move.
    /// </summary>
    public readonly List<Vector3> initPos = [];
    public readonly List<float> initRotations = [];
    public readonly FingerHolds<Node> dragedItems = new();
    /// <summary>
    /// Slot i holds the item named i + 1 while it rests on its mark, and null otherwise.
    /// </summary>
    public readonly Node?[] positionedViews = new Node?[ItemCount];
    /// <summary>
    /// Negative infinity makes the time since the last stroke infinite, so nothing counts before
    /// the first one.
    /// </summary>
    public double lastTouchStamp = double.NegativeInfinity;
    public Node hand = null!;
    public Collider catHead = null!;
    public ParticleSystem heartParticles = null!;
    public float catTotal;
    public Rig catAnim = null!;
    public bool itemPhase;

    /// <summary>The stroke sound: it loops while the cat is stroked and stops half a second after.</summary>
    public readonly ActivityLoop strokeSound = new(StrokeSound, SoundTail);

    private Node catNode = null!;
    private TouchedItem catTouch = null!;
    private Tween? cameraShake;

    public int fxId => strokeSound.fxId;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        for (int n = 1; n <= ItemCount; n++)
        {
            string name = n.ToString(CultureInfo.InvariantCulture);
            var spot = Find("ans/" + name);
            answers.Add(spot);
            spot.SetActive(false);
            var item = Find(name);
            items.Add(item);
            // The floor position must be read before the next line moves the item onto its mark,
            // just as the tilt below is read before it is zeroed.
            initPos.Add(item.LocalPosition);
            item.Position = new Vector3(spot.XY, item.Position.Z);
            initRotations.Add(Angles.Normalize(item.LocalRotation));
            item.LocalRotation = 0;
        }
        catNode = Find("cat");
        catAnim = catNode.Need<Rig>();
        catTouch = catNode.Need<TouchedItem>();
        // Scale zero keeps the cat out of sight until Intro brings it in.
        catNode.LocalScale = Vector2.Zero;
        hand = Find("hand");
        hand.SetActive(false);
    }

    public override void StartGame()
    {
        base.StartGame();
        Run(Intro);
    }

    private async Task Intro()
    {
        catNode.LocalScale = Vector2.Zero;
        await Wait(0.5);
        catNode.LocalScale = Vector2.One;
        AudioManager.Instance.PlayFx(JumpInSound);
        var entry = catAnim.SetClip(0, "chu", false);
        await Wait(0.3);
        for (int i = 0; i < ItemCount; i++)
        {
            var item = items[i];
            item.LocalMoveTo(new Vector2(initPos[i].X, initPos[i].Y), 0.3f).SetEase(Ease.OutBack);
            item.RotateTo(initRotations[i], 0.3f);
        }
        var camera = Stage.MainCamera!.Node;
        cameraShake = camera.ShakePosition(0.5f, new Vector2(0.3f, 0.3f), 10, 90, fadeOut: true);
        // The petting waits for the entry clip to end. The collider and the particles are fetched
        // before the handlers that use them are attached, since both fields are null until then.
        await WaitUntil(() => entry.IsComplete);
        AudioManager.Instance.PlayFx(ShowSound);
        catAnim.SetClip(0, "miyan", true);
        hand.SetActive(true);
        catHead = catNode.Need<Collider>();
        catTouch.OnTouchMoveEvent += OnCatTouchMove;
        heartParticles = Find("SmallHearts").Need<ParticleSystem>();
        GlobalData.OnTick += CheckCatTouch;
        GlobalData.OnTick += CheckAudio;
    }

    private void OnCatTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        // The hand follows the finger everywhere, but only points inside the cat's collider count
        // as strokes.
        hand.Position = hand.Position with { X = worldPos.X, Y = worldPos.Y };
        if (!catHead.OverlapPoint(new Vector2(worldPos.X, worldPos.Y)))
            return;
        strokeSound.Touch();
        lastTouchStamp = Stage.Clock.RealTime;
        if (!heartParticles.IsPlaying)
            heartParticles.Play();
        // Switching only from the waiting clip keeps further move events from restarting the
        // stroked clip, which is one of two picked at random.
        if (catAnim.CurrentName(0) == "miyan")
            catAnim.SetClip(0, Stage.Random.NextDouble() > 0.5 ? "moren1" : "moren", true);
    }

    /// <summary>
    /// Time is credited for as long as the last stroke is recent, not per stroke. At normal speed
    /// one lone stroke earns about 2 seconds, so three spaced more than 2 seconds apart would reach
    /// 5. A longer pause stops the hearts but keeps the total.
    /// </summary>
    private void CheckCatTouch(float dt)
    {
        if (Stage.Clock.RealTime - lastTouchStamp < PettingPause)
        {
            catTotal += dt;
            if (catTotal >= PettingNeeded)
                OnCatComplete();
        }
        else if (heartParticles.IsPlaying)
        {
            heartParticles.Stop();
            catAnim.SetClip(0, "miyan", true);
        }
    }

    private void CheckAudio(float dt) => strokeSound.Tick();

    /// <summary>
    /// Unhooking CheckCatTouch first makes this run once. CheckAudio stays hooked, because the
    /// stroke sound still needs its ticks to run out its tail and stop.
    /// </summary>
    private void OnCatComplete()
    {
        GlobalData.OnTick -= CheckCatTouch;
        TouchManager.Instance.Release(catTouch);
        catTouch.TouchEnabled = false;
        hand.SetActive(false);
        heartParticles.Stop();
        AudioManager.Instance.PlayFx(WalkAwaySound);
        catAnim.SetClip(0, "zou", true);
        var target = catNode.Position with { X = CatExitX };
        catNode.MoveTo(target, CatExitSeconds).OnComplete(Guard(() => catNode.SetActive(false)));
        itemPhase = true;
        ListenToFingers(OnTouched, OnTouchMove, OnTouchStop);
    }

    private void OnTouched(Finger f)
    {
        if (f.StartedOverUi)
            return;
        var target = TouchManager.Instance.FindTarget(f.Screen, out _);
        if (target == null)
            return;
        dragedItems.Hold(f.Index, target);
        AudioManager.Instance.PlayPickUp();
        target.ScaleTo(HeldScale, 0.3f);
        target.RotateTo(0, 0.3f).SetEase(Ease.Linear);
        target.Need<SpriteRenderer>().Order = HeldOrder;
        TouchManager.Instance.Vibrate();
        // A lifted item gives up its slot, so the level can't be won while it is in the air.
        for (int i = 0; i < ItemCount; i++)
            if (positionedViews[i] == target)
                positionedViews[i] = null;
    }

    private void OnTouchMove(Finger f)
    {
        if (Stage.Ui.IsOver(f.Screen) || dragedItems[f.Index] is not { } held)
            return;
        var p = WorldOf(f);
        held.Position = held.Position with { X = p.X, Y = p.Y };
    }

    private void OnTouchStop(Finger f)
    {
        if (dragedItems.Release(f.Index) is not { } item)
            return;
        AudioManager.Instance.PlaySettleDown();
        item.Need<SpriteRenderer>().Order = DroppedOrder;
        FindNearby(item);
    }

    /// <summary>
    /// The item's name is its number, so item 3 is checked against answers[2] alone; another item's
    /// mark is a miss. The reach is a square, not a circle: an offset of (0.7, 0.7) snaps although
    /// it is about 0.99 away, while (0.9, 0) does not.
    /// </summary>
    private void FindNearby(Node item)
    {
        item.ScaleTo(1, 0.2f);
        int n = int.Parse(item.Name, CultureInfo.InvariantCulture);
        var spot = answers[n - 1];
        var d = item.XY - spot.XY;
        if (MathF.Abs(d.X) < SnapReach && MathF.Abs(d.Y) < SnapReach)
        {
            TouchManager.Instance.Vibrate();
            positionedViews[n - 1] = item;
            item.MoveTo(new Vector3(spot.XY, PlacedZ), 0.2f);
            item.Need<SpriteRenderer>().Order = PlacedOrder;
            item.ShakeRotation(0.5f, 10, 10, 90, true);
            CheckComplete();
        }
        else
        {
            // Maps a random number from 0 to 1 onto -15 to 15 degrees: 0.25 gives -0.5, so -7.5
            // degrees.
            float angle = (float)(Stage.Random.NextDouble() * 2 - 1) * MissTilt;
            item.RotateTo(angle, 0.1f);
        }
    }

    /// <summary>
    /// Runs after each snap and wins at once when the last slot fills, without waiting for that
    /// item's 0.2 second move.
    /// </summary>
    private void CheckComplete()
    {
        for (int i = 0; i < ItemCount; i++)
            if (positionedViews[i] is not { } placed || placed.Name != answers[i].Name)
                return;
        DoLevelUp();
    }

    /// <summary>
    /// Must work at whatever stage the level is left: removing a handler that isn't attached does
    /// nothing, and the shake may not have begun. Completing the shake takes the camera to its end
    /// rather than leaving it mid-swing.
    /// </summary>
    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= CheckCatTouch;
        GlobalData.OnTick -= CheckAudio;
        strokeSound.Stop();
        if (cameraShake is { IsDone: false })
            cameraShake.Kill(complete: true);
        dragedItems.Clear();
    }
}
