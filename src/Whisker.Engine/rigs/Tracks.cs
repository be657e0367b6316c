using System.Runtime.CompilerServices;

namespace Whisker.Engine.Rigs;

/// <summary>
/// One play of a clip on a track: its own clock, how it blends in from what the track showed before, and the
/// callbacks of its events and of the end of each pass.
/// </summary>
public sealed class TrackEntry
{
    private List<Action>? waiters;

    internal TrackEntry(int track, RigClip clip, bool loop)
    {
        Track = track;
        Clip = clip;
        Loop = loop;
    }

    public int Track { get; }

    public RigClip Clip { get; }

    public string Name => Clip.Name;

    public bool Loop { get; }

    /// <summary>Seconds since the entry began, over every pass.</summary>
    public float Time { get; internal set; }

    /// <summary>For a queued entry: how far into the entry before it (seconds of that entry's clock) it begins.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds over which the entry blends in from the pose the track left.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>Set when a once-played entry has reached its end.</summary>
    public bool IsComplete { get; private set; }

    internal TrackEntry? Next;
    internal bool Begun;

    /// <summary>The moment within the clip now shown: looped entries wrap, others hold their last pose.</summary>
    public float ClipTime => Loop ? Time % Clip.Duration : MathF.Min(Time, Clip.Duration);

    internal float MixAlpha => MixDuration > 0 && MixTime < MixDuration ? MixTime / MixDuration : 1;

    /// <summary>Raised at the end of every pass (each loop, or the one end of a once-played entry).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised as the entry's clock passes each keyed event, once a pass.</summary>
    public event Action<TrackEntry, RigEvent>? Event;

    /// <summary>Awaitable end of a once-played entry; a routine waiting on it never resumes if it is replaced.</summary>
    public Completion Done => new(this);

    /// <summary>Moves the clock on and raises the events and ends it passed.</summary>
    internal void Advance(float dt, Rig rig)
    {
        float prev = Time;
        bool first = !Begun;
        Begun = true;
        Time += dt;
        if (MixTime < MixDuration)
            MixTime += dt;
        float d = Clip.Duration;
        if (d <= 0)
        {
            Finish(rig);
            return;
        }
        if (!Loop)
        {
            Raise(rig, prev, MathF.Min(Time, d), first, 0);
            if (Time >= d)
                Finish(rig);
            return;
        }
        // Every pass the clock crossed, in order: its events, then its end.
        int from = (int)(MathF.Max(prev, 0) / d), to = (int)(Time / d);
        for (int pass = from; pass <= to; pass++)
        {
            float offset = pass * d;
            Raise(rig, prev, MathF.Min(Time, offset + d), first && pass == from, offset);
            float end = offset + d;
            if (end > prev && end <= Time)
            {
                Complete?.Invoke(this);
                rig.RaiseComplete(this);
            }
        }
    }

    private void Raise(Rig rig, float prev, float now, bool inclusive, float offset)
    {
        var events = Clip.Events;
        for (int i = 0; i < events.Length; i++)
        {
            float at = offset + events[i].Time;
            if ((at > prev || (inclusive && at >= prev)) && at <= now)
            {
                Event?.Invoke(this, events[i]);
                rig.RaiseEvent(this, events[i]);
            }
        }
    }

    private void Finish(Rig rig)
    {
        if (IsComplete)
            return;
        IsComplete = true;
        Complete?.Invoke(this);
        rig.RaiseComplete(this);
        var list = waiters;
        waiters = null;
        if (list != null)
            foreach (var w in list)
                w();
    }

    public readonly struct Completion(TrackEntry entry)
    {
        public Awaiter GetAwaiter() => new(entry);
    }

    public readonly struct Awaiter(TrackEntry entry) : INotifyCompletion
    {
        public bool IsCompleted => entry.IsComplete;

        public void OnCompleted(Action continuation) => (entry.waiters ??= []).Add(continuation);

        public void GetResult() { }
    }
}

/// <summary>A layer of animation: what it plays now, what waits after it, and the pose it blends in from.</summary>
internal sealed class RigTrack
{
    public TrackEntry? Current;

    // The pose at the moment the current entry began, and which bones and slots blend from it.
    public readonly float[] Snap;
    public readonly float[] SnapAlpha;
    public readonly Drawing.Sprite?[] SnapSprite;
    public readonly bool[] BoneMask;
    public readonly bool[] SlotMask;

    public RigTrack(int bones, int slots)
    {
        Snap = new float[bones * 5];
        SnapAlpha = new float[slots];
        SnapSprite = new Drawing.Sprite?[slots];
        BoneMask = new bool[bones];
        SlotMask = new bool[slots];
    }

    public TrackEntry? Last
    {
        get
        {
            var e = Current;
            while (e?.Next != null)
                e = e.Next;
            return e;
        }
    }
}
