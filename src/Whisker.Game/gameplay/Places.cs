using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Game.Gameplay;

/// <summary>Choosing among candidates by distance: strictly within a reach, nearest or first in order.</summary>
public static class Reach
{
    /// <summary>The nearest candidate closer than the reach; a tie goes to the earlier one. None if none is.</summary>
    public static T? Nearest<T>(IEnumerable<T> candidates, Func<T, Vector2> at, Vector2 point, float within) where T : class
    {
        T? best = null;
        float bestDistance = within;
        foreach (var c in candidates)
        {
            float d = Vector2.Distance(at(c), point);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The first candidate, in the given order, closer than the reach.</summary>
    public static T? FirstWithin<T>(IEnumerable<T> candidates, Func<T, Vector2> at, Vector2 point, float within) where T : class
    {
        foreach (var c in candidates)
            if (Vector2.Distance(at(c), point) < within)
                return c;
        return null;
    }
}

/// <summary>A place where one thing belongs: a spot in the scene and what occupies it now.</summary>
public sealed class Place<T> where T : class
{
    public Place(Node spot, int index)
    {
        Spot = spot;
        Index = index;
    }

    public Node Spot { get; }

    public int Index { get; }

    public T? Occupant { get; internal set; }

    public bool IsFree => Occupant == null;

    public Vector2 At => Spot.XY;
}

/// <summary>
/// A set of places and their occupants, as most drag levels have: a shelf's slots, a tray's wells, a rack's
/// hooks. Taking a place hands back whoever was there, so each level decides what a displaced thing does.
/// </summary>
public sealed class PlaceSet<T> where T : class
{
    private readonly List<Place<T>> places = [];

    public PlaceSet(IEnumerable<Node> spots)
    {
        int i = 0;
        foreach (var s in spots)
            places.Add(new Place<T>(s, i++));
    }

    public IReadOnlyList<Place<T>> All => places;

    public Place<T> this[int index] => places[index];

    public int Count => places.Count;

    public bool IsFull => places.All(p => p.Occupant != null);

    /// <summary>The place a thing is in, if any.</summary>
    public Place<T>? Of(T thing) => places.FirstOrDefault(p => p.Occupant == thing);

    public Place<T>? Nearest(Vector2 point, float within, Func<Place<T>, bool>? allowed = null) =>
        Reach.Nearest(allowed == null ? places : places.Where(allowed), p => p.At, point, within);

    public Place<T>? FirstWithin(Vector2 point, float within, Func<Place<T>, bool>? allowed = null) =>
        Reach.FirstWithin(allowed == null ? places : places.Where(allowed), p => p.At, point, within);

    /// <summary>Puts a thing in a place (leaving any other place it held) and returns the one it displaced.</summary>
    public T? Take(Place<T> place, T thing)
    {
        Leave(thing);
        var displaced = place.Occupant;
        place.Occupant = thing;
        return displaced == thing ? null : displaced;
    }

    /// <summary>The thing is lifted out of its place, if it had one.</summary>
    public void Leave(T thing)
    {
        foreach (var p in places)
            if (p.Occupant == thing)
                p.Occupant = null;
    }

    /// <summary>True when every place holds what it should.</summary>
    public bool Every(Func<Place<T>, bool> holdsRight) => places.All(holdsRight);
}

/// <summary>What each finger holds, by its index: two fingers can carry two things at once.</summary>
public sealed class FingerHolds<T> where T : class
{
    private readonly Dictionary<int, T> held = [];

    public T? this[int finger] => held.GetValueOrDefault(finger);

    public int Count => held.Count;

    public bool IsHeld(T thing) => held.ContainsValue(thing);

    public void Hold(int finger, T thing) => held[finger] = thing;

    /// <summary>Lets go of what the finger held, and says what it was.</summary>
    public T? Release(int finger) => held.Remove(finger, out var t) ? t : null;

    /// <summary>Forgets a thing whichever finger holds it (it was taken away in code).</summary>
    public void Forget(T thing)
    {
        foreach (var (f, t) in held.ToArray())
            if (t == thing)
                held.Remove(f);
    }

    public void Clear() => held.Clear();
}

/// <summary>An in-place shuffle where every order is equally likely.</summary>
/// <summary>
/// The area of a group of places: the smallest axis-aligned world rectangle round their pictures, as minimum
/// corner and size, zero until the first place; and which place lies nearest a point.
/// </summary>
public static class PlaceArea
{
    /// <summary>Grows the area to take in the place's picture (the first place sets it).</summary>
    public static void Grow(ref (Vector2 Min, Vector2 Size) area, Node place)
    {
        var (min, max) = place.Need<SpriteRenderer>().WorldBounds ?? (place.XY, place.XY);
        if (area.Size.X == 0)
        {
            area = (min, max - min);
            return;
        }
        var lo = Vector2.Min(area.Min, min);
        var hi = Vector2.Max(area.Min + area.Size, max);
        area = (lo, hi - lo);
    }

    /// <summary>Inside the area: the left and bottom edges count, the right and top ones do not.</summary>
    public static bool Contains((Vector2 Min, Vector2 Size) area, Vector2 p) =>
        p.X >= area.Min.X && p.X < area.Min.X + area.Size.X && p.Y >= area.Min.Y && p.Y < area.Min.Y + area.Size.Y;

    /// <summary>The index of the place nearest the point in x and y; the first of equals wins.</summary>
    public static int Nearest(List<Vector3> places, Vector2 p)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < places.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(places[i].X, places[i].Y), p);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }
}

public static class Shuffle
{
    public static void InPlace<T>(IList<T> list, Random random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
