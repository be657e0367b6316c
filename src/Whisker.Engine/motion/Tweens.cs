using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Motion;

/// <summary>Runs the stage's tweens once a frame, in the order they were made.</summary>
public sealed class Tweens
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> added = [];

    public int Count => running.Count + added.Count;

    public T Add<T>(T tween) where T : Tween
    {
        added.Add(tween);
        return tween;
    }

    /// <summary>A plain number through a getter and a setter.</summary>
    public Tween To(Lifetime life, Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Add(new Tween(life, target, duration, () =>
        {
            float from = get();
            return t => set(from + (to - from) * t);
        }));

    public Sequence Sequence(Lifetime life) => Add(new Sequence(life));

    /// <summary>Stops every tween of a target, optionally jumping each to its end first.</summary>
    public void Kill(object target, bool complete = false)
    {
        foreach (var t in running)
            if (t.Target == target)
                t.Kill(complete);
        foreach (var t in added)
            if (t.Target == target)
                t.Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in running)
            if (t.Target == target && !t.IsDone)
                return true;
        foreach (var t in added)
            if (t.Target == target && !t.IsDone)
                return true;
        return false;
    }

    internal void Update(float dt)
    {
        if (added.Count > 0)
        {
            foreach (var t in added)
                if (!t.InSequence)
                    running.Add(t);
            added.Clear();
        }
        for (int i = 0; i < running.Count; i++)
            running[i].Advance(dt);
        running.RemoveAll(static t => t.IsDone);
    }

    internal void Clear()
    {
        running.Clear();
        added.Clear();
    }
}

/// <summary>Motion as verbs on the thing that moves. Every tween belongs to its node and ends with it.</summary>
public static class NodeMotion
{
    private static Tween Make(Node node, float duration, Func<Action<float>> bind) =>
        node.Stage.Tweens.Add(new Tween(node.Life, node, duration, bind));

    public static Tween MoveTo(this Node node, Vector3 to, float duration) =>
        Make(node, duration, () =>
        {
            var from = node.Position;
            return t => node.Position = Vector3.Lerp(from, to, t);
        });

    public static Tween MoveTo(this Node node, Vector2 to, float duration) =>
        Make(node, duration, () =>
        {
            var from = node.Position;
            var target = new Vector3(to, from.Z);
            return t => node.Position = Vector3.Lerp(from, target, t);
        });

    public static Tween LocalMoveTo(this Node node, Vector2 to, float duration) =>
        Make(node, duration, () =>
        {
            var from = node.LocalXY;
            return t => node.LocalXY = Vector2.Lerp(from, to, t);
        });

    public static Tween MoveYTo(this Node node, float y, float duration) =>
        Make(node, duration, () =>
        {
            float from = node.Position.Y;
            return t =>
            {
                var p = node.Position;
                node.Position = p with { Y = from + (y - from) * t };
            };
        });

    public static Tween ScaleTo(this Node node, float to, float duration) => node.ScaleTo(new Vector2(to), duration);

    public static Tween ScaleTo(this Node node, Vector2 to, float duration) =>
        Make(node, duration, () =>
        {
            var from = node.LocalScale;
            return t => node.LocalScale = Vector2.Lerp(from, to, t);
        });

    /// <summary>Turns the local rotation to an angle in degrees, the short way round.</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration) =>
        Make(node, duration, () =>
        {
            float from = node.LocalRotation;
            float delta = Angles.Delta(from, degrees);
            return t => node.LocalRotation = from + delta * t;
        });

    /// <summary>Turns the local rotation to exactly this value, however far that is.</summary>
    public static Tween RotateToFull(this Node node, float degrees, float duration) =>
        Make(node, duration, () =>
        {
            float from = node.LocalRotation;
            return t => node.LocalRotation = from + (degrees - from) * t;
        });

    public static Tween RotateBy(this Node node, float degrees, float duration) =>
        Make(node, duration, () =>
        {
            float from = node.LocalRotation;
            return t => node.LocalRotation = from + degrees * t;
        });

    /// <summary>
    /// Shakes the local position: vibrato shakes a second, each in a direction up to randomness degrees away
    /// from the opposite of the last, fading out towards the end when asked; the node ends where it began.
    /// </summary>
    public static Tween ShakePosition(this Node node, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90, bool fadeOut = true) =>
        Make(node, duration, () =>
        {
            var home = node.LocalXY;
            var offsets = ShakeOffsets(node.Stage.Random, duration, vibrato, randomness);
            return t =>
            {
                var o = Sample(offsets, t) * (fadeOut ? 1 - t : 1);
                node.LocalXY = home + o * strength;
            };
        }).SetEase(Ease.Linear);

    /// <summary>Shakes the local rotation by up to strength degrees.</summary>
    public static Tween ShakeRotation(this Node node, float duration, float strength, int vibrato = 10,
        float randomness = 90, bool fadeOut = true) =>
        Make(node, duration, () =>
        {
            float home = node.LocalRotation;
            var offsets = ShakeOffsets(node.Stage.Random, duration, vibrato, randomness);
            return t => node.LocalRotation = home + Sample(offsets, t).X * strength * (fadeOut ? 1 - t : 1);
        }).SetEase(Ease.Linear);

    public static Tween Wait(this Node node, float seconds) => Make(node, seconds, () => static _ => { }).SetEase(Ease.Linear);

    public static void KillTweens(this Node node, bool complete = false) => node.Stage.Tweens.Kill(node, complete);

    private static Vector2[] ShakeOffsets(Random random, float duration, int vibrato, float randomness)
    {
        int n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        var list = new Vector2[n + 1];
        float angle = (float)(random.NextDouble() * 360);
        for (int i = 0; i < n; i++)
        {
            angle += 180 + ((float)random.NextDouble() * 2 - 1) * randomness;
            float r = angle * MathF.PI / 180;
            list[i] = new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
        list[n] = Vector2.Zero;
        return list;
    }

    private static Vector2 Sample(Vector2[] points, float t)
    {
        float f = Math.Clamp(t, 0, 1) * (points.Length - 1);
        int i = Math.Min((int)f, points.Length - 2);
        return Vector2.Lerp(points[i], points[i + 1], f - i);
    }
}

public static class Angles
{
    /// <summary>The angle in [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>The short way from one angle to another, in (-180, 180].</summary>
    public static float Delta(float from, float to)
    {
        float d = Normalize(to - from);
        return d > 180 ? d - 360 : d;
    }

    /// <summary>Signed angle in degrees from one vector to another; counterclockwise is positive.</summary>
    public static float Signed(Vector2 from, Vector2 to)
    {
        float lengths = from.Length() * to.Length();
        if (lengths < 1e-15f)
            return 0;
        float cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        float angle = MathF.Acos(cos) * 180f / MathF.PI;
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0 ? -angle : angle;
    }
}
