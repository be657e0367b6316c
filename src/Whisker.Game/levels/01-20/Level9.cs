using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Particles;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 19: crumbs and bits all over the rug, and a vacuum cleaner. Held by its handle it runs, humming and
/// puffing, and its nozzle swallows whatever it passes over: each bit slides into the mouth and shrinks away.
/// When the rug is clean, the cleaner stops and the level is won at once.
/// </summary>
public sealed class Level9 : BaseLevel
{
    /// <summary>The nozzle rides this far above the finger, in world units, so the hand holds the handle.</summary>
    public const float HandleLength = 4;

    /// <summary>A swallowed bit is drawn to within this of the nozzle's centre line, in world units.</summary>
    public const float MouthHalfWidth = 1.6f;

    public const float SwallowTime = 0.2f;

    /// <summary>Seconds between two buzzes of the running cleaner.</summary>
    public const float VibrateEvery = 0.8f;

    public const string MachineSound = "dinning/clean_machine";

    public int count;
    public int total;
    public Node machine = null!;
    public Node hit = null!;
    public Node particles = null!;
    public float tickTime;
    public int fxId = -1;

    /// <summary>Fingers on the handle: the cleaner runs from the first down to the last lift, once.</summary>
    public int holds;

    public bool Running => holds > 0;

    public override void StartGame()
    {
        base.StartGame();
        count = 0;
        total = Find("items").Children.Count + Find("items2").Children.Count;
        machine = Find("machine");
        particles = machine.Require("particles");
        hit = machine.Require("hit");
        hit.SetActive(false);
        particles.SetActive(false);
        hit.Need<Trigger2D>().TriggerEvent += Swallow;
        var item = machine.Need<TouchedItem>();
        item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        machine.KillTweens();
        Follow(worldPos);
        if (holds++ > 0)
            return;
        ShowRunning(true);
        tickTime = 0;
        GlobalData.OnTick += OnTick;
        fxId = AudioManager.Instance.PlayFx(MachineSound, -1);
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => Follow(worldPos);

    private void Follow(Vector3 worldPos) =>
        machine.Position = new Vector3(worldPos.X, worldPos.Y + HandleLength, machine.Position.Z);

    private void OnTick(float dt)
    {
        tickTime += dt;
        if (tickTime > VibrateEvery)
        {
            tickTime -= VibrateEvery;
            TouchManager.Instance.Vibrate();
        }
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (holds == 0 || --holds > 0)
            return;
        StopRunning();
        KeepOnScreen();
    }

    /// <summary>
    /// The nozzle rides a handle's length above the finger, so a cleaner let go near the top edge would lie
    /// mostly past it, out of reach: it slides back until the whole of it shows.
    /// </summary>
    private void KeepOnScreen()
    {
        if (machine.Need<SpriteRenderer>().WorldBounds is not { } bounds)
            return;
        var (lo, hi) = bounds;
        var half = GlobalData.halfWorldSize;
        float dx = lo.X < -half.X ? -half.X - lo.X : hi.X > half.X ? half.X - hi.X : 0;
        float dy = lo.Y < -half.Y ? -half.Y - lo.Y : hi.Y > half.Y ? half.Y - hi.Y : 0;
        if (dx != 0 || dy != 0)
            machine.MoveTo(machine.XY + new Vector2(dx, dy), SwallowTime);
    }

    private void StopRunning()
    {
        holds = 0;
        ShowRunning(false);
        GlobalData.OnTick -= OnTick;
        AudioManager.Instance.Stop(fxId, false);
    }

    private void ShowRunning(bool on)
    {
        particles.SetActive(on);
        hit.SetActive(on);
        var puffs = particles.Need<ParticleSystem>();
        if (on)
            puffs.Play();
        else
            puffs.Stop();
    }

    private void Swallow(Collider other)
    {
        other.Enabled = false;
        var bit = other.Node;
        var mouth = hit.Position;
        float x = Math.Clamp(bit.Position.X, mouth.X - MouthHalfWidth, mouth.X + MouthHalfWidth);
        bit.MoveTo(new Vector3(x, mouth.Y, bit.Position.Z), SwallowTime);
        bit.ScaleTo(0, SwallowTime).OnComplete(Guard(() =>
        {
            if (++count < total)
                return;
            var item = machine.Need<TouchedItem>();
            item.TouchEnabled = false;
            // Every finger on the handle lets go: the cleaner hears none of them again.
            for (int n = holds; n > 0; n--)
                TouchManager.Instance.Release(item);
            StopRunning();
            DoLevelUp();
        }));
    }

    public override void DoClean()
    {
        base.DoClean();
        if (Running)
            StopRunning();
    }
}
