using System.Runtime.CompilerServices;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Motion;

public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// A value moving over time. The start value is read when the tween begins (after its delay), so a tween made
/// now and delayed picks up where earlier motion left the value. A new tween leaves running ones alone: the
/// later one writes last.
/// </summary>
public class Tween
{
    private readonly Func<Action<float>>? bind;
    private Action<float>? apply;
    private Action? onComplete;
    private Action? onUpdate;
    private float elapsed;
    private bool bound;

    internal Tween(Lifetime life, object? target, float duration, Func<Action<float>>? bind)
    {
        Life = life;
        Target = target;
        Duration = MathF.Max(0, duration);
        this.bind = bind;
    }

    public Lifetime Life { get; }

    /// <summary>What the tween moves; tweens can be stopped by target.</summary>
    public object? Target { get; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    public bool IsDone { get; private set; }

    public bool IsComplete { get; private set; }

    internal bool InSequence;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Number of plays; -1 repeats until the tween is killed.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Stops the tween; with complete, it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone)
            return;
        if (complete && Loops >= 0)
        {
            Goto(TotalDuration);
            return;
        }
        IsDone = true;
    }

    internal void Advance(float dt) => Goto(elapsed + dt);

    internal virtual void Goto(float time)
    {
        if (IsDone)
            return;
        if (Life.IsOver)
        {
            IsDone = true;
            return;
        }
        elapsed = time;
        if (time < Delay)
            return;
        if (!bound)
        {
            bound = true;
            apply = bind?.Invoke();
        }
        float t = time - Delay;
        bool finished = Loops >= 0 && t >= Duration * Loops;
        float p;
        if (finished)
            p = LoopType == LoopType.Yoyo && (Loops - 1) % 2 == 1 ? 0 : 1;
        else if (Duration <= 0)
            p = 1;
        else
        {
            int loop = (int)(t / Duration);
            float local = (t - loop * Duration) / Duration;
            p = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1 - local : local;
        }
        Apply(Easing.Apply(Ease, p));
        onUpdate?.Invoke();
        if (!finished)
            return;
        IsDone = true;
        IsComplete = true;
        onComplete?.Invoke();
    }

    protected virtual void Apply(float eased) => apply?.Invoke(eased);

    /// <summary>Awaitable end: a routine resumes when the tween completes, never if it is killed.</summary>
    public Completion Done => new(this);

    public readonly struct Completion(Tween tween)
    {
        public Awaiter GetAwaiter() => new(tween);
    }

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Tween tween;

        internal Awaiter(Tween tween) => this.tween = tween;

        public bool IsCompleted => tween.IsComplete;

        public void OnCompleted(Action continuation) => tween.OnComplete(continuation);

        public void GetResult() { }
    }
}

/// <summary>Tweens played together on one timeline: appended one after another or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> items = [];
    private float cursor;

    internal Sequence(Lifetime life) : base(life, null, 0, null) => SetEase(Ease.Linear);

    public Sequence Append(Tween tween) => Insert(cursor, tween, advance: true);

    public Sequence Join(Tween tween) => Insert(items.Count > 0 ? items[^1].At : 0, tween);

    public Sequence Insert(float at, Tween tween) => Insert(at, tween, advance: false);

    private Sequence Insert(float at, Tween tween, bool advance)
    {
        tween.InSequence = true;
        items.Add((at, tween));
        float end = at + tween.TotalDuration;
        if (advance)
            cursor = end;
        Duration = MathF.Max(Duration, end);
        return this;
    }

    protected override void Apply(float eased)
    {
        // A sequence runs its children on linear time.
        float time = eased * Duration;
        foreach (var (at, tween) in items)
            if (time >= at)
                tween.Goto(time - at);
    }
}
