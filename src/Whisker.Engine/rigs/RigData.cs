/*
 * Turns a YAML rig file into bones, slots, clips and mix times, and gives the values of a clip's
 * keys at a moment. RigData.Read loads the YAML, first copies in another rig if the file names
 * one, then reads the bones, slots and mix sections in the order written, and the clips last.
 * While reading, names become indexes into the Bones and Slots arrays through two dictionaries
 * that grow with each bone or slot, so the order of sections and entries matters. The nested
 * Reader turns YAML nodes into numbers, vectors, sprites and curves, and its failures carry the
 * file and line. Curve and SlotTimeline are then sampled by clip time in seconds.
 */
using System.Globalization;
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using YamlDotNet.RepresentationModel;

namespace Whisker.Engine.Rigs;

/// <summary>A bone as written: its parent and its rest pose in the parent's space (world units, degrees).</summary>
public sealed class BoneData
{
    public required string Name { get; init; }

    /// <summary>
    /// The bone's position in RigData.Bones; bones taken from a used rig come first, so a file's
    /// own bones count on from there.
    /// </summary>
    public required int Index { get; init; }

    /// <summary>-1 for a root bone; a parent always comes before its children.</summary>
    public required int Parent { get; init; }

    public Vector2 At { get; init; }

    public float Angle { get; init; }

    /// <summary>
    /// One number in the file sets both axes, through Reader.Vec2.
    /// </summary>
    public Vector2 Scale { get; init; } = Vector2.One;
}

/// <summary>A place in the drawing order that shows one sprite on a bone. Slots draw in the order written.</summary>
public sealed class SlotData
{
    public required string Name { get; init; }

    public required int Index { get; init; }

    /// <summary>
    /// Index into RigData.Bones; reading refuses a slot without a known bone, so it is not negative
    /// in a rig that was read.
    /// </summary>
    public required int Bone { get; init; }

    /// <summary>
    /// Null when the file writes no sprite for the slot.
    /// </summary>
    public Sprite? Sprite { get; init; }

    public float Alpha { get; init; } = 1;
}

/// <summary>
/// Keyed values of one or two numbers. The ease written on a key shapes the way into it from the key before,
/// so a clip reads as poses and how each is reached.
/// </summary>
public sealed class Curve
{
    /// <summary>
    /// The three arrays run in parallel, one entry per key. Reader.Curve makes sure there is at
    /// least one key and that times do not go backwards, and Sample relies on both.
    /// </summary>
    private readonly float[] times;
    /// <summary>
    /// A curve of one number keeps it in X and leaves Y at 0.
    /// </summary>
    private readonly Vector2[] values;
    /// <summary>
    /// The ease at i covers the stretch from key i - 1 to key i, so the one on the first key has
    /// nothing to shape.
    /// </summary>
    private readonly Ease[] eases;

    internal Curve(float[] times, Vector2[] values, Ease[] eases)
    {
        this.times = times;
        this.values = values;
        this.eases = eases;
    }

    public float End => times[^1];

    /// <summary>
    /// Finds the two keys around t and blends between them. With keys at 0, 0.5 and 1 and t = 0.75,
    /// i stops at 2, span is 0.5 and p is 0.5; the ease of key 2 then bends p before the blend.
    /// </summary>
    public Vector2 Sample(float t)
    {
        // Holds the first value up to the first key, and also makes sure the search below has a
        // key before the one it finds.
        if (t <= times[0])
            return values[0];
        int last = times.Length - 1;
        // Holds the last value from the last key on; it also keeps the search below inside the
        // array, since a key later than t must then exist.
        if (t >= times[last])
            return values[last];
        int i = 1;
        // Stops at the first key not earlier than t. Two keys at the same time make a step: with
        // keys at 0, 1, 1 and 2, t = 1 gives the second key's value, and any later t blends on
        // from the third.
        while (times[i] < t)
            i++;
        float span = times[i] - times[i - 1];
        float p = span <= 0 ? 1 : (t - times[i - 1]) / span;
        return Vector2.Lerp(values[i - 1], values[i], Easing.Apply(eases[i], p));
    }
}

/// <summary>A clip's keys for one bone: turn and move are added to the rest pose, scale multiplies it.</summary>
public sealed class BoneTimeline
{
    public required int Bone { get; init; }

    /// <summary>
    /// Null, as for the other curves here, when the clip leaves that part of the bone unkeyed. The
    /// angle is in X.
    /// </summary>
    public Curve? Rotate { get; init; }

    public Curve? Translate { get; init; }

    public Curve? Scale { get; init; }
}

/// <summary>A clip's keys for one slot: its opacity and the sprite it shows (a blink swaps the eyes).</summary>
public sealed class SlotTimeline
{
    public required int Slot { get; init; }

    public Curve? Alpha { get; init; }

    /// <summary>
    /// Runs in parallel with Sprites and is empty when the clip keys only the slot's alpha.
    /// </summary>
    public float[] SpriteTimes { get; init; } = [];

    /// <summary>
    /// A null entry comes from the word "none" in the file and means that no sprite is shown from
    /// that key on.
    /// </summary>
    public Sprite?[] Sprites { get; init; } = [];

    /// <summary>
    /// Gives the sprite of the last key at or before t; sprites switch at the key and do not blend.
    /// With keys at 0, 1 and 1.1, t = 1.05 gives the second. At least one key is needed, so check
    /// SpriteTimes before calling: an empty array would be indexed at -1.
    /// </summary>
    public Sprite? SpriteAt(float t)
    {
        int i = SpriteTimes.Length - 1;
        // Stopping at 0 makes the first sprite hold even before its own time.
        while (i > 0 && SpriteTimes[i] > t)
            i--;
        return Sprites[i];
    }
}

/// <summary>A named moment of a clip that the game listens for, such as the paw's stamp.</summary>
public readonly record struct RigEvent(string Name, float Time);

/// <summary>A named, keyed animation of a rig.</summary>
public sealed class RigClip
{
    /// <summary>The clip that keys nothing: a track set to it lets go of what it held, over its mix time.</summary>
    public static readonly RigClip Empty = new() { Name = "", Duration = 0 };

    public required string Name { get; init; }

    /// <summary>Seconds; one pass of the clip.</summary>
    public required float Duration { get; init; }

    /// <summary>
    /// One entry for each bone the clip keys, in the order written, so the position here is not the
    /// bone's index; use BoneTimeline.Bone.
    /// </summary>
    public BoneTimeline[] Bones { get; init; } = [];

    public SlotTimeline[] Slots { get; init; } = [];

    /// <summary>In time order.</summary>
    public RigEvent[] Events { get; init; } = [];

    /// <summary>Which bones and slots the clip keys at all, by index; shorter than the rig's lists where it keys none past.</summary>
    public bool[] KeyedBones { get; init; } = [];

    public bool[] KeyedSlots { get; init; } = [];
}

/// <summary>A rig as read from its file: bones, slots, clips and how long changes between clips blend.</summary>
public sealed class RigData
{
    /// <summary>
    /// Filled bone by bone during reading, ahead of the Bones array, so a lookup finds only the
    /// bones read so far.
    /// </summary>
    private readonly Dictionary<string, int> boneIndex = [];
    private readonly Dictionary<string, int> slotIndex = [];
    /// <summary>
    /// Keyed by (from, to), so the direction counts. The names are not checked against Clips.
    /// </summary>
    private readonly Dictionary<(string, string), float> mixes = [];

    internal RigData(string path, string file) => (Path, File) = (path, file);

    /// <summary>How the file's sprite names were looked up, for a rig that starts from this one.</summary>
    private Func<string, Sprite?> sprites = _ => null;

    public string Path { get; }

    public string File { get; }

    /// <summary>
    /// The position in the array equals each bone's Index, and parents stand before their children,
    /// so one pass from the front meets each parent first.
    /// </summary>
    public BoneData[] Bones { get; private set; } = [];

    public SlotData[] Slots { get; private set; } = [];

    public Dictionary<string, RigClip> Clips { get; } = [];

    /// <summary>Seconds of blending between two clips where no pair is written.</summary>
    public float DefaultMix { get; private set; } = 0.15f;

    /// <summary>
    /// Gives -1 for an unknown name, so callers must test before indexing; Clip throws instead.
    /// </summary>
    public int BoneIndex(string name) => boneIndex.TryGetValue(name, out int i) ? i : -1;

    public int SlotIndex(string name) => slotIndex.TryGetValue(name, out int i) ? i : -1;

    public RigClip Clip(string name) =>
        Clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"{File}: no clip '{name}' in {Path}");

    /// <summary>
    /// With "walk &gt; idle: 0.3" written, walk to idle takes 0.3 seconds, while idle to walk takes
    /// DefaultMix unless it has a line of its own.
    /// </summary>
    public float MixTime(RigClip? from, RigClip to)
    {
        // With no clip before it there is nothing to blend from, so the new one shows at once.
        if (from == null)
            return 0;
        return mixes.TryGetValue((from.Name, to.Name), out float m) ? m : DefaultMix;
    }

    // ---- reading

    private static readonly Dictionary<string, Ease> EaseNames =
        Enum.GetValues<Ease>().ToDictionary(e => char.ToLowerInvariant(e.ToString()[0]) + e.ToString()[1..]);

    /// <summary>
    /// Reads a rig file: <c>use</c> (a rig to start from), <c>bones</c> (name, parent, at, angle, scale), <c>slots</c>
    /// (name, bone, sprite, alpha), <c>mix</c> (default and pairs) and <c>clips</c> (per clip: length, bones, slots, events).
    /// </summary>
    internal static RigData Read(string path, string file, Func<string, Sprite?> sprites, Func<string, RigData?>? rigs = null)
    {
        var yaml = new YamlStream();
        using (var reader = new StreamReader(file))
        {
            try
            {
                yaml.Load(reader);
            }
            catch (YamlDotNet.Core.YamlException e)
            {
                // Broken YAML is reported in the same form as Reader.Fail, so a caller handles one
                // exception type for bad syntax and bad content.
                throw new FormatException($"{file}:{e.Start.Line}: {e.Message}", e);
            }
        }
        var data = new RigData(path, file);
        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root)
            throw new FormatException($"{file}:1: a rig is a mapping of bones, slots and clips");
        // This first reader knows only the file's own sprites, which is enough to read the name of
        // the rig to use.
        var r = new Reader(file, sprites);
        // Looked up ahead of the loop so that it works wherever it stands in the file: the other
        // sections may name bones and slots that come from that rig.
        if (root.Children.TryGetValue(new YamlScalarNode("use"), out var used))
        {
            // Fails both when no rig lookup was given and when the lookup finds nothing.
            var other = rigs?.Invoke(r.Text(used)) ?? throw r.Fail(used, $"no rig '{r.Text(used)}' to use");
            data.Take(other);
            // The file's own sprites first, then those the other rig could name.
            r = new Reader(file, name => sprites(name) ?? other.sprites(name));
        }
        // Keeps the combined lookup, not just the file's own, so in a chain of rigs the last one
        // can still name sprites of the first.
        data.sprites = r.Sprites;
        // Sections are read in the order written. A slot looks up its bone at once, so bones must
        // stand above slots unless the bone comes from the used rig.
        foreach (var (k, v) in root.Children)
        {
            switch (r.Key(k))
            {
                case "use":
                    break;
                case "bones":
                    data.ReadBones(r, v);
                    break;
                case "slots":
                    data.ReadSlots(r, v);
                    break;
                case "mix":
                    data.ReadMix(r, v);
                    break;
                // Left for after the loop, so clips may stand anywhere in the file.
                case "clips":
                    break;
                // Unknown keys stop the read, here and in the nested sections, so a misspelt key
                // is reported and not silently dropped.
                default:
                    throw r.Fail(k, $"unknown key '{r.Key(k)}'");
            }
        }
        // Clips need the finished bone and slot lists, both to look up names and to size their
        // keyed flags. Assigning by name lets a clip replace one taken from the used rig.
        if (root.Children.TryGetValue(new YamlScalarNode("clips"), out var clips))
            foreach (var (k, v) in r.Map(clips).Children)
                data.Clips[r.Key(k)] = data.ReadClip(r, r.Key(k), v);
        return data;
    }

    /// <summary>
    /// Starts from another rig: its bones, slots, mixes and clips. The file then adds bones and slots after
    /// them (drawn over them) and writes clips and mixes of its own, in place of those of the same name.
    /// </summary>
    private void Take(RigData other)
    {
        // The arrays are new but the entries are shared, and they keep their positions. That keeps
        // the copied name indexes, and the indexes inside the shared clips, right for this rig
        // too.
        Bones = [.. other.Bones];
        Slots = [.. other.Slots];
        foreach (var (k, v) in other.boneIndex)
            boneIndex[k] = v;
        foreach (var (k, v) in other.slotIndex)
            slotIndex[k] = v;
        foreach (var (k, v) in other.mixes)
            mixes[k] = v;
        foreach (var (k, v) in other.Clips)
            Clips[k] = v;
        // Stands until this file's own mix section sets another default.
        DefaultMix = other.DefaultMix;
    }

    private void ReadBones(Reader r, YamlNode list)
    {
        // Starts from the bones already taken, so Count is the next free index.
        var bones = new List<BoneData>(Bones);
        foreach (var item in r.List(list))
        {
            string name = "";
            int parent = -1;
            Vector2 at = default, scale = Vector2.One;
            float angle = 0;
            foreach (var (k, v) in r.Map(item).Children)
            {
                switch (r.Key(k))
                {
                    case "name": name = r.Text(v); break;
                    case "parent":
                        parent = BoneIndex(r.Text(v));
                        // A bone joins boneIndex only after its own keys are read, so a parent
                        // must be written above, and a bone cannot be its own parent. This gives
                        // the parent-first order.
                        if (parent < 0)
                            throw r.Fail(v, $"no bone '{r.Text(v)}' above this one");
                        break;
                    case "at": at = r.Vec2(v); break;
                    case "angle": angle = r.Float(v); break;
                    case "scale": scale = r.Vec2(v); break;
                    default: throw r.Fail(k, $"unknown bone key '{r.Key(k)}'");
                }
            }
            // The name is registered with the index the bone gets two lines on, so nothing may be
            // added to the list in between. A name already taken from the used rig counts as
            // written twice.
            if (name.Length == 0 || !boneIndex.TryAdd(name, bones.Count))
                throw r.Fail(item, name.Length == 0 ? "a bone needs a name" : $"the bone '{name}' is written twice");
            bones.Add(new BoneData { Name = name, Index = bones.Count, Parent = parent, At = at, Angle = angle, Scale = scale });
        }
        Bones = [.. bones];
    }

    private void ReadSlots(Reader r, YamlNode list)
    {
        var slots = new List<SlotData>(Slots);
        foreach (var item in r.List(list))
        {
            string name = "";
            int bone = -1;
            Sprite? sprite = null;
            float alpha = 1;
            foreach (var (k, v) in r.Map(item).Children)
            {
                switch (r.Key(k))
                {
                    case "name": name = r.Text(v); break;
                    case "bone": bone = r.Bone(this, v); break;
                    case "sprite": sprite = r.Sprite(v); break;
                    case "alpha": alpha = r.Float(v); break;
                    default: throw r.Fail(k, $"unknown slot key '{r.Key(k)}'");
                }
            }
            // Must come before the name fallback, which indexes Bones with this value.
            if (bone < 0)
                throw r.Fail(item, "a slot needs a bone");
            // An unnamed slot takes its sprite's name, or its bone's when it has no sprite. Two
            // unnamed slots with the same sprite therefore clash below, and one of them needs a
            // name.
            if (name.Length == 0)
                name = sprite?.Name ?? Bones[bone].Name;
            if (!slotIndex.TryAdd(name, slots.Count))
                throw r.Fail(item, $"the slot '{name}' is written twice");
            slots.Add(new SlotData { Name = name, Index = slots.Count, Bone = bone, Sprite = sprite, Alpha = alpha });
        }
        Slots = [.. slots];
    }

    private void ReadMix(Reader r, YamlNode v)
    {
        // The short form: a bare number in place of a mapping sets only the default.
        if (v is YamlScalarNode)
        {
            DefaultMix = r.Float(v);
            return;
        }
        foreach (var (k, x) in r.Map(v).Children)
        {
            string key = r.Key(k);
            if (key == "default")
            {
                DefaultMix = r.Float(x);
                continue;
            }
            // "from > to: seconds"
            var parts = key.Split('>', StringSplitOptions.TrimEntries);
            // "idle > walk" splits into idle and walk; a key with no arrow or with two gives one
            // or three parts and is refused.
            if (parts.Length != 2)
                throw r.Fail(k, "a mix is 'default' or 'from > to'");
            // Replaces the time for the same pair taken from a used rig.
            mixes[(parts[0], parts[1])] = r.Float(x);
        }
    }

    /// <summary>
    /// Reads the clip's sections in any order, gathering the latest key time on the way, and
    /// settles the duration once everything is read.
    /// </summary>
    private RigClip ReadClip(Reader r, string name, YamlNode node)
    {
        var bones = new List<BoneTimeline>();
        var slots = new List<SlotTimeline>();
        var events = new List<RigEvent>();
        float? length = null;
        // The latest time of any curve key, sprite key or event so far; Reader.Curve raises it by
        // reference.
        float end = 0;
        foreach (var (k, v) in r.Map(node).Children)
        {
            switch (r.Key(k))
            {
                case "length":
                    length = r.Float(v);
                    break;
                case "bones":
                    foreach (var (bk, bv) in r.Map(v).Children)
                    {
                        int bone = r.Bone(this, bk);
                        Curve? rot = null, move = null, scale = null;
                        foreach (var (tk, tv) in r.Map(bv).Children)
                        {
                            switch (r.Key(tk))
                            {
                                // Rotate takes one number per key; translate and scale take two,
                                // so a single number for both axes, as a bone's rest scale allows,
                                // is refused here.
                                case "rotate": rot = r.Curve(tv, 1, ref end); break;
                                case "translate": move = r.Curve(tv, 2, ref end); break;
                                case "scale": scale = r.Curve(tv, 2, ref end); break;
                                default: throw r.Fail(tk, $"unknown bone key '{r.Key(tk)}' (rotate, translate or scale)");
                            }
                        }
                        bones.Add(new BoneTimeline { Bone = bone, Rotate = rot, Translate = move, Scale = scale });
                    }
                    break;
                case "slots":
                    foreach (var (sk, sv) in r.Map(v).Children)
                    {
                        int slot = SlotIndex(r.Key(sk));
                        if (slot < 0)
                            throw r.Fail(sk, $"no slot '{r.Key(sk)}' in {Path}");
                        Curve? alpha = null;
                        var times = new List<float>();
                        var sprites = new List<Sprite?>();
                        foreach (var (tk, tv) in r.Map(sv).Children)
                        {
                            switch (r.Key(tk))
                            {
                                case "alpha":
                                    alpha = r.Curve(tv, 1, ref end);
                                    break;
                                case "sprite":
                                    foreach (var key in r.List(tv))
                                    {
                                        var pair = r.List(key);
                                        if (pair.Children.Count != 2)
                                            throw r.Fail(key, "a sprite key is [time, sprite]");
                                        times.Add(r.Float(pair[0]));
                                        // The word "none" is tested before the lookup, which would
                                        // fail on it as an unknown sprite.
                                        sprites.Add(pair[1] is YamlScalarNode { Value: "none" } ? null : r.Sprite(pair[1]));
                                        end = MathF.Max(end, times[^1]);
                                    }
                                    break;
                                default:
                                    throw r.Fail(tk, $"unknown slot key '{r.Key(tk)}' (alpha or sprite)");
                            }
                        }
                        slots.Add(new SlotTimeline { Slot = slot, Alpha = alpha, SpriteTimes = [.. times], Sprites = [.. sprites] });
                    }
                    break;
                case "events":
                    foreach (var e in r.List(v))
                    {
                        var pair = r.List(e);
                        if (pair.Children.Count != 2)
                            throw r.Fail(e, "an event is [time, name]");
                        // The file writes the time first and the name second.
                        events.Add(new RigEvent(r.Text(pair[1]), r.Float(pair[0])));
                    }
                    break;
                default:
                    throw r.Fail(k, $"unknown clip key '{r.Key(k)}'");
            }
        }
        foreach (var e in events)
            end = MathF.Max(end, e.Time);
        // A written length wins over the keys. With the last key at 0.8 and an event at 1.2, the
        // clip lasts 1.2 seconds; with length 1 it lasts 1, and TrackEntry does not reach the
        // event.
        float duration = length ?? end;
        // A clip needs a positive length because TrackEntry divides by it to count and wrap
        // passes. Keys that all stand at 0 need a written length.
        if (duration <= 0)
            throw r.Fail(node, $"the clip '{name}' has no length");
        // OrderBy is stable, so events at the same time keep the order they were written in.
        return new RigClip
        {
            Name = name,
            Duration = duration,
            Bones = [.. bones],
            Slots = [.. slots],
            Events = [.. events.OrderBy(e => e.Time)],
            KeyedBones = Keyed(Bones.Length, bones.Select(b => b.Bone)),
            KeyedSlots = Keyed(Slots.Length, slots.Select(x => x.Slot)),
        };
    }

    /// <summary>
    /// The count is the size of the rig's list when the clip was read. A clip taken into a rig that
    /// adds bones or slots keeps its shorter array, so test the length before indexing.
    /// </summary>
    private static bool[] Keyed(int count, IEnumerable<int> which)
    {
        var keyed = new bool[count];
        foreach (int i in which)
            keyed[i] = true;
        return keyed;
    }

    /// <summary>Reading helpers that know the file, so every failure names it with the line.</summary>
    private sealed class Reader(string file, Func<string, Sprite?> sprites)
    {
        public Func<string, Sprite?> Sprites => sprites;

        public FormatException Fail(YamlNode at, string what) => new($"{file}:{at.Start.Line}: {what}");

        public string Key(YamlNode k) => ((YamlScalarNode)k).Value ?? "";

        public string Text(YamlNode v) => v is YamlScalarNode s ? s.Value ?? "" : throw Fail(v, "expected a single value");

        /// <summary>
        /// The invariant culture makes the decimal point a dot on every machine; "0.5" and "-1e2"
        /// are read, while "0,5" is refused.
        /// </summary>
        public float Float(YamlNode v) =>
            v is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                ? f
                : throw Fail(v, "expected a number");

        /// <summary>
        /// A single number fills both axes, so 2 reads as (2, 2).
        /// </summary>
        public Vector2 Vec2(YamlNode v)
        {
            if (v is YamlScalarNode)
                return new Vector2(Float(v));
            var l = List(v);
            return l.Children.Count == 2 ? new Vector2(Float(l[0]), Float(l[1])) : throw Fail(v, "expected [x, y]");
        }

        public YamlMappingNode Map(YamlNode v) => v as YamlMappingNode ?? throw Fail(v, "expected a mapping");

        public YamlSequenceNode List(YamlNode v) => v as YamlSequenceNode ?? throw Fail(v, "expected a list");

        public int Bone(RigData data, YamlNode v)
        {
            int i = data.BoneIndex(Text(v));
            return i >= 0 ? i : throw Fail(v, $"no bone '{Text(v)}' in {data.Path}");
        }

        public Sprite Sprite(YamlNode v) =>
            sprites(Text(v)) ?? throw Fail(v, $"no sprite '{Text(v)}' in the rig's art or the shared art");

        /// <summary>Keys [time, value…, ease?]; the first key's time may be above 0, and it holds until then.</summary>
        public Curve Curve(YamlNode v, int dims, ref float end)
        {
            var keys = List(v);
            if (keys.Children.Count == 0)
                throw Fail(v, "a curve needs at least one key");
            var times = new float[keys.Children.Count];
            var values = new Vector2[times.Length];
            var eases = new Ease[times.Length];
            for (int i = 0; i < times.Length; i++)
            {
                var key = List(keys[i]);
                int n = key.Children.Count;
                // The entry count alone tells whether an ease is written: with one number a key
                // has 2 entries or 3 with an ease, with two numbers 3 or 4.
                bool eased = n == dims + 2;
                if (n != dims + 1 && !eased)
                    throw Fail(keys[i], dims == 1 ? "a key is [time, value] or [time, value, ease]" : "a key is [time, x, y] or [time, x, y, ease]");
                times[i] = Float(key[0]);
                // Equal times pass, which is how a file writes a sudden step.
                if (i > 0 && times[i] < times[i - 1])
                    throw Fail(keys[i], "keys go forward in time");
                values[i] = dims == 1 ? new Vector2(Float(key[1]), 0) : new Vector2(Float(key[1]), Float(key[2]));
                // The default for a key without an ease; the lookup below overwrites it only when
                // one is written.
                eases[i] = Ease.InOutSine;
                // Ease names are the enum's with a small first letter, such as inOutSine, and the
                // case must match.
                if (eased && !EaseNames.TryGetValue(Text(key[n - 1]), out eases[i]))
                    throw Fail(key[n - 1], $"no ease '{Text(key[n - 1])}'");
            }
            // Times do not go backwards, so the last one is the curve's latest.
            end = MathF.Max(end, times[^1]);
            return new Curve(times, values, eases);
        }
    }
}
