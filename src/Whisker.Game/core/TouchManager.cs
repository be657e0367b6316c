/*
 * Turns the stage's finger events into down, move and up calls on touchable items. A cast at the
 * point of touch finds a collider, and the item above it is stored under the finger's index, so
 * later events look it up there instead of casting again. Building the singleton subscribes it to
 * the fingers of the current stage, so a stage must be current when Instance is first read.
 * Vibration pulses also pass through here, subject to the player's setting.
 */
using System.Numerics;
using Whisker.Engine.Input;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Core;

/// <summary>
/// Routes fingers to the touchable items under them: a finger that goes down on an item holds it, and the item
/// gets that finger's moves and its lift until the finger lifts or a level releases the item.
/// </summary>
public sealed class TouchManager
{
    public const float VIBRATE_INTERVAL = 0.3f;

    private static TouchManager? instance;

    private readonly Dictionary<int, TouchedItem> dragedList = [];
    private readonly List<TouchedItem> items = [];
    private double lastVibrate;

    public bool canTouch = true;
    public bool continuousCheck;

    private TouchManager()
    {
        var fingers = Stage.Current!.Fingers;
        fingers.FingerDown += OnFingerDown;
        fingers.FingerUpdate += OnFingerUpdate;
        fingers.FingerUp += OnFingerUp;
    }

    public static TouchManager Instance => instance ??= new TouchManager();

    public static bool Exists => instance != null;

    /// <summary>How many fingers hold an item now.</summary>
    public int Holding => dragedList.Count;

    public void Init() { }

    private static Stage S => Stage.Current!;

    public Vector3 Screen2World(Vector2 screenPos)
    {
        var cam = S.MainCamera ?? throw new InvalidOperationException("no main camera");
        return cam.ScreenToWorld(screenPos, S.ScreenSize);
    }

    public Node? FindTarget(Vector2 screenPos, Vector2 direction, float distance, out Collider? col)
    {
        var p = Screen2World(screenPos);
        col = S.Physics.Raycast(new Vector2(p.X, p.Y), direction, distance);
        return col?.Node;
    }

    /// <summary>
    /// The cast has length zero, so the downward direction adds no reach beyond the touched point.
    /// </summary>
    public Node? FindTarget(Vector2 screenPos, out Collider? col) => FindTarget(screenPos, new Vector2(0, -1), 0, out col);

    private void OnFingerDown(Finger f)
    {
        if (!canTouch || S.Ui.IsOver(f.Screen))
            return;
        FindTarget(f.Screen, out var c);
        if (c == null)
            return;
        var p = Screen2World(f.Screen);
        var item = c.Node.GetInParent<TouchedItem>();
        // An item answers only through its own touchedCol; a hit on another collider beneath it is
        // dropped.
        if (item == null || item.touchedCol != c)
            return;
        item.OnTouchDown(p);
        // An item still stored for this finger gets its lift here, before the entry is overwritten
        // and the item lost.
        if (dragedList.TryGetValue(f.Index, out var older) && Alive(older))
            older.OnTouchUp(p);
        dragedList[f.Index] = item;
    }

    private void OnFingerUpdate(Finger f)
    {
        if (!canTouch || S.Ui.IsOver(f.Screen))
            return;
        // The limit is a squared distance: a move of (2, 1) gives 5 and passes, while (2, 0) gives
        // 4 and is dropped.
        if (!continuousCheck && Vector2.DistanceSquared(f.Screen, f.LastScreen) < 5)
            return;
        if (!dragedList.TryGetValue(f.Index, out var item))
            return;
        // An item destroyed in mid-drag (a restart, leaving the level) hears nothing more.
        if (!Alive(item))
        {
            dragedList.Remove(f.Index);
            return;
        }
        item.OnTouchMove(Screen2World(f.Screen));
    }

    private void OnFingerUp(Finger f)
    {
        // Neither canTouch nor the UI is checked, so a held item gets its lift even if touch was
        // switched off in mid-drag.
        if (!dragedList.Remove(f.Index, out var item) || !Alive(item))
            return;
        item.OnTouchUp(Screen2World(f.Screen));
    }

    private static bool Alive(TouchedItem item) => !item.Node.IsDestroyed;

    public void Release(TouchedItem item)
    {
        foreach (var (finger, held) in dragedList)
        {
            if (held != item)
                continue;
            // Changing the dictionary inside the loop is sound because the method returns before
            // the enumeration goes on, so one call releases one finger.
            dragedList.Remove(finger);
            if (Alive(item))
                item.OnTouchUp(item.Node.Position);
            return;
        }
    }

    public void Release(int fingerId)
    {
        if (!dragedList.Remove(fingerId, out var item) || !Alive(item))
            return;
        item.OnTouchUp(item.Node.Position);
    }

    public void Register(TouchedItem item)
    {
        if (!items.Contains(item))
            items.Add(item);
    }

    public void UnRegister(TouchedItem item) => items.Remove(item);

    public void HookTouch(bool disable) { }

    /// <summary>A short pulse, at most one in 0.3 seconds of real time.</summary>
    public void Vibrate()
    {
        double now = S.Clock.RealTime;
        // The test on lastVibrate lets the first pulse through early in the clock: at 0.1 s it
        // plays, at 0.3 s the next is dropped.
        if (now - lastVibrate < VIBRATE_INTERVAL && lastVibrate > 0)
            return;
        lastVibrate = now;
        Vibrate(0.03f);
    }

    /// <summary>
    /// Has no interval check, so direct callers can pulse as often as they like.
    /// </summary>
    public void Vibrate(float time)
    {
        if (GlobalData.userData.vibrateOn)
            S.Services.Vibration.Vibrate(time, 1, 1);
    }

    internal static void Reset() => instance = null;
}
