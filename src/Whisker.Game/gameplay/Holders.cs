using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A group of places that takes one kind of thing (its pattern). A thing let go inside the area round the
/// places' pictures snaps into the nearest place, taken or not, and whoever sat there is handed back. Full,
/// and of one variant only, the holder is complete.
/// </summary>
/// <param name="pattern">The kind it takes: an item's name without its variant prefix.</param>
/// <param name="placedZ">The depth a taken thing moves to; none to take the place's own.</param>
public sealed class Holder(string pattern, float? placedZ = null)
{
    /// <summary>An item's name starts with this many characters that tell its variant.</summary>
    public const int PrefixLength = 3;

    public const float MotionSeconds = 0.2f;

    public readonly List<Vector3> avaPos = [];
    public readonly List<Node?> settled = [];
    public readonly string pattern = pattern;

    /// <summary>The world area round every place's picture: minimum corner and size; zero until a place is added.</summary>
    public (Vector2 Min, Vector2 Size) bound;

    /// <summary>An item's kind: its name without the variant prefix.</summary>
    public static string PatternOf(Node item) => item.Name[PrefixLength..];

    public void Add(Node place)
    {
        PlaceArea.Grow(ref bound, place);
        avaPos.Add(place.Position);
        settled.Add(null);
    }

    public bool Contains(Vector2 p) => PlaceArea.Contains(bound, p);

    /// <summary>Takes the thing into the nearest place, free or not, when it is of this kind and over the holder.</summary>
    public bool CanAccept(Node item, out Node? replaced, out int idx)
    {
        idx = 0;
        replaced = null;
        if (PatternOf(item) != pattern || !Contains(item.XY))
            return false;
        idx = PlaceArea.Nearest(avaPos, item.XY);
        replaced = settled[idx];
        Put(item, idx);
        return true;
    }

    /// <summary>Moves the thing into a place and records it there.</summary>
    public void Put(Node item, int idx)
    {
        var place = avaPos[idx];
        item.MoveTo(placedZ is { } z ? place with { Z = z } : place, MotionSeconds);
        settled[idx] = item;
    }

    public void Release(int idx) => settled[idx] = null;

    public bool IsComplete() =>
        settled[0] is { } first && settled.All(s => s != null && s.Name == first.Name);

    /// <summary>
    /// Makes the holders of a scene: child i of "items" is paired with place i of "ans", and the items of one
    /// full name share one holder. Holders are listed under their pattern, patterns in the order first met.
    /// </summary>
    public static Dictionary<string, List<Holder>> Build(IReadOnlyList<Node> items, IReadOnlyList<Node> places, float? placedZ)
    {
        var holders = new Dictionary<string, List<Holder>>();
        var byName = new Dictionary<string, Holder>();
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            if (!byName.TryGetValue(child.Name, out var holder))
            {
                byName[child.Name] = holder = new Holder(PatternOf(child), placedZ);
                if (!holders.TryGetValue(holder.pattern, out var list))
                    holders[holder.pattern] = list = [];
                list.Add(holder);
            }
            holder.Add(places[i]);
        }
        return holders;
    }
}

/// <summary>Where one thing sits: its holder, none while loose, and the index of its place there.</summary>
public sealed class HolderInfo
{
    public Holder? holder;
    public int idx;
}
