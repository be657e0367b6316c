using System.Runtime.CompilerServices;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Time;

/// <summary>
/// The frame loop's waits. A routine is an ordinary async method whose awaits are these waits: the frame loop
/// resumes it on the main thread, and a wait whose lifetime has ended never resumes, so a routine of a node or a
/// level simply stops when its owner goes.
/// </summary>
public sealed class Routines
{
    private readonly Clock clock;
    private List<Pending> waiting = [];
    private List<Pending> scratch = [];
    private readonly List<Pending> endOfFrame = [];
    private readonly Action<Exception> report;

    internal Routines(Clock clock, Action<Exception> report)
    {
        this.clock = clock;
        this.report = report;
    }

    private sealed class Pending
    {
        public required Lifetime Life;
        public required Action Continue;
        public double Due;
        public long Frame;
        public Func<bool>? Until;
    }

    public int Count => waiting.Count + endOfFrame.Count;

    internal void Add(Lifetime life, Action next, double seconds, long frames, Func<bool>? until) =>
        waiting.Add(new Pending
        {
            Life = life,
            Continue = next,
            Due = clock.Time + seconds,
            Frame = clock.Frame + frames,
            Until = until,
        });

    internal void AddEndOfFrame(Lifetime life, Action next) => endOfFrame.Add(new Pending { Life = life, Continue = next });

    /// <summary>Resumes every wait that is due; waits added while resuming are looked at next frame.</summary>
    internal void Run()
    {
        (waiting, scratch) = (scratch, waiting);
        waiting.Clear();
        foreach (var p in scratch)
        {
            if (p.Life.IsOver)
                continue;
            bool due;
            try
            {
                due = clock.Time >= p.Due - 1e-9 && clock.Frame >= p.Frame && (p.Until?.Invoke() ?? true);
            }
            catch (Exception e)
            {
                report(e);
                continue;
            }
            if (due)
                Resume(p);
            else
                waiting.Add(p);
        }
        scratch.Clear();
    }

    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
            return;
        var now = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var p in now)
            if (!p.Life.IsOver)
                Resume(p);
    }

    private void Resume(Pending p)
    {
        try
        {
            p.Continue();
        }
        catch (Exception e)
        {
            report(e);
        }
    }

    /// <summary>Starts a routine and sends any failure it ends with to the log.</summary>
    public void Start(Func<Task> routine)
    {
        Task task;
        try
        {
            task = routine();
        }
        catch (Exception e)
        {
            report(e);
            return;
        }
        Watch(task);
    }

    public void Watch(Task task)
    {
        if (task.IsCompleted)
        {
            if (task.Exception is { } done)
                report(done.InnerException ?? done);
            return;
        }
        task.ContinueWith(
            t =>
            {
                if (t.Exception is { } e)
                    report(e.InnerException ?? e);
            },
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted);
    }
}

/// <summary>An awaitable pause on the frame loop, bound to a lifetime.</summary>
public readonly struct Wait
{
    private readonly Routines routines;
    private readonly Lifetime life;
    private readonly double seconds;
    private readonly long frames;
    private readonly Func<bool>? until;
    private readonly bool endOfFrame;

    internal Wait(Routines routines, Lifetime life, double seconds, long frames, Func<bool>? until, bool endOfFrame)
    {
        this.routines = routines;
        this.life = life;
        this.seconds = seconds;
        this.frames = frames;
        this.until = until;
        this.endOfFrame = endOfFrame;
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Wait wait;

        internal Awaiter(Wait wait) => this.wait = wait;

        /// <summary>Nothing is ever complete at once: a routine always yields to the frame loop at a wait.</summary>
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation)
        {
            if (wait.endOfFrame)
                wait.routines.AddEndOfFrame(wait.life, continuation);
            else
                wait.routines.Add(wait.life, continuation, wait.seconds, wait.frames, wait.until);
        }

        public void GetResult() { }
    }
}
