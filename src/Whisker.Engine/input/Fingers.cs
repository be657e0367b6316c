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

    /// <summary>
    /// Lets go of every finger, the ones the game holds and the ones reported since the last frame: the window
    /// lost focus or changed. A press the game has not been handed yet is forgotten with what followed it, as a
    /// tap the player never finished; a finger the game holds is lifted where it was last reported.
    /// </summary>
    public void LiftAll()
    {
        // Where each finger's last press stands in the queue, when no lift follows it.
        var lastPress = new Dictionary<int, int>();
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Kind == Kind.Down)
                lastPress[queue[i].Index] = i;
            else if (queue[i].Kind == Kind.Up)
                lastPress.Remove(queue[i].Index);
        }
        // From the last press backwards, so the earlier places stay where they are. The press itself becomes a
        // lift, for a finger it would have pressed again; a lift of a finger not down is nothing.
        foreach (var (index, from) in lastPress.OrderByDescending(p => p.Value))
        {
            var at = queue[from].At;
            for (int i = queue.Count - 1; i >= from; i--)
                if (queue[i].Index == index)
                    queue.RemoveAt(i);
            queue.Insert(from, new Event(Kind.Up, index, at));
        }
        foreach (var f in down.Values)
        {
            var at = f.Screen;
            bool lifted = false;
            foreach (var e in queue)
            {
                if (e.Index != f.Index)
                    continue;
                if (e.Kind == Kind.Move)
                    at = e.At;
                lifted |= e.Kind == Kind.Up;
            }
            if (!lifted)
                queue.Add(new Event(Kind.Up, f.Index, at));
        }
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
