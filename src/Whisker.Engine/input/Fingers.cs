using System.Numerics;

namespace Whisker.Engine.Input;

/// <summary>One finger on the screen: its index, where it is and where it was at the last frame.</summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 at)
    {
        Index = index;
        Screen = at;
        LastScreen = at;
        StartScreen = at;
    }

    public int Index { get; }

    /// <summary>Screen pixels, y down from the top.</summary>
    public Vector2 Screen { get; internal set; }

    public Vector2 LastScreen { get; internal set; }

    public Vector2 StartScreen { get; }

    /// <summary>Whether the finger went down on the interface.</summary>
    public bool StartedOverUi { get; internal set; }

    public bool IsDown { get; internal set; } = true;
}

/// <summary>
/// Finger input. Hosts report presses, moves and lifts as they come; the stage hands them out at the start of
/// the next frame: a down, then one update a frame for each finger on the screen, then an up.
/// </summary>
public sealed class Fingers
{
    private enum Kind
    {
        Down,
        Move,
        Up,
    }

    private readonly record struct Event(Kind Kind, int Index, Vector2 At);

    private readonly List<Event> queue = [];
    private readonly List<Event> taking = [];
    private readonly Dictionary<int, Finger> down = [];
    private readonly List<Finger> scratch = [];
    private Vector2 screenSize = new(1080, 1920);

    public event Action<Finger>? FingerDown;

    public event Action<Finger>? FingerUpdate;

    public event Action<Finger>? FingerUp;

    /// <summary>How many handlers listen to the finger events, for checks that nothing was left subscribed.</summary>
    public int HandlerCount =>
        (FingerDown?.GetInvocationList().Length ?? 0) + (FingerUpdate?.GetInvocationList().Length ?? 0)
        + (FingerUp?.GetInvocationList().Length ?? 0);

    /// <summary>True while the pointer was pressed in this frame (for "a press anywhere" checks).</summary>
    public bool PressedThisFrame { get; private set; }

    public Vector2 LastPress { get; private set; }

    public IReadOnlyCollection<Finger> Down => down.Values;

    internal Func<Vector2, bool> OverUi { get; set; } = _ => false;

    internal void SetScreen(Vector2 size) => screenSize = size;

    private Vector2 Inside(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, screenSize - Vector2.One);

    public void Press(int index, Vector2 at) => queue.Add(new Event(Kind.Down, index, Inside(at)));

    public void Move(int index, Vector2 at) => queue.Add(new Event(Kind.Move, index, Inside(at)));

    public void Lift(int index, Vector2 at) => queue.Add(new Event(Kind.Up, index, Inside(at)));

    /// <summary>Lifts every finger where it is: the window lost focus.</summary>
    public void LiftAll()
    {
        foreach (var f in down.Values)
            queue.Add(new Event(Kind.Up, f.Index, f.Screen));
    }

    internal void Dispatch()
    {
        PressedThisFrame = false;
        taking.Clear();
        taking.AddRange(queue);
        queue.Clear();
        foreach (var e in taking)
        {
            switch (e.Kind)
            {
                case Kind.Down:
                    {
                        if (down.ContainsKey(e.Index))
                            Up(e.Index, e.At);
                        var f = new Finger(e.Index, e.At) { StartedOverUi = OverUi(e.At) };
                        down[e.Index] = f;
                        PressedThisFrame = true;
                        LastPress = e.At;
                        FingerDown?.Invoke(f);
                        break;
                    }
                case Kind.Move:
                    if (down.TryGetValue(e.Index, out var m))
                        m.Screen = e.At;
                    break;
                case Kind.Up:
                    Up(e.Index, e.At);
                    break;
            }
        }
        scratch.Clear();
        scratch.AddRange(down.Values);
        foreach (var f in scratch)
        {
            FingerUpdate?.Invoke(f);
            f.LastScreen = f.Screen;
        }
    }

    private void Up(int index, Vector2 at)
    {
        if (!down.Remove(index, out var f))
            return;
        if (f.Screen != at)
        {
            f.Screen = at;
            FingerUpdate?.Invoke(f);
            f.LastScreen = at;
        }
        f.IsDown = false;
        FingerUp?.Invoke(f);
    }

    internal void Clear()
    {
        queue.Clear();
        down.Clear();
        FingerDown = null;
        FingerUpdate = null;
        FingerUp = null;
    }
}
