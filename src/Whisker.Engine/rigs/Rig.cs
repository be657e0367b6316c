using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Rigs;

/// <summary>A bone as posed this frame: its local values and where it stands in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        RestAt = data.At;
        RestAngle = data.Angle;
        RestScale = data.Scale;
    }

    public BoneData Data { get; }

    public string Name => Data.Name;

    public Bone? Parent { get; }

    /// <summary>This frame's pose in the parent bone's space: world units, degrees counterclockwise.</summary>
    public Vector2 At;

    public float Angle;

    public Vector2 Scale = Vector2.One;

    /// <summary>The pose the clips' keys are laid over: the rig file's, unless this rig has stood the bone elsewhere.</summary>
    public Vector2 RestAt { get; internal set; }

    public float RestAngle { get; internal set; }

    public Vector2 RestScale { get; internal set; } = Vector2.One;

    /// <summary>From the bone's space to the rig node's own space (skeleton space).</summary>
    public Matrix3x2 Skeleton { get; internal set; } = Matrix3x2.Identity;

    public Vector2 SkeletonPosition => Skeleton.Translation;

    /// <summary>The bone's turn in skeleton space, in degrees.</summary>
    public float SkeletonAngle => MathF.Atan2(Skeleton.M12, Skeleton.M11) * 180 / MathF.PI;

    internal BoneOverride? Override;

    internal void ResetToRest()
    {
        At = RestAt;
        Angle = RestAngle;
        Scale = RestScale;
    }
}

/// <summary>A slot as shown this frame.</summary>
public sealed class RigSlot
{
    internal RigSlot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Sprite? Sprite;

    public float Alpha = 1;

    /// <summary>
    /// Where the slot is drawn, in skeleton space: its bone's place as it was when the slot was last drawn anew
    /// (see <see cref="Rig.ShownDriftPixels"/>), so a pose that creeps by a fraction of a pixel a frame is drawn
    /// again only when the change shows.
    /// </summary>
    public Matrix3x2 Shown { get; internal set; }

    /// <summary>The sprite and the opacity the slot is drawn with, taken with <see cref="Shown"/>.</summary>
    internal Sprite? ShownSprite;
    internal float ShownAlpha = -1;

    // The bone's place and the opacity at the pose before: a slot whose bone has stopped is drawn just as it stands.
    internal Matrix3x2 LastAt;
    internal float LastAlpha = -1;

    /// <summary>What the slot looks like as drawn, as a number.</summary>
    internal int Look => HashCode.Combine(Shown, ShownSprite, ShownAlpha);
}

/// <summary>
/// Cut-out animation on a node: a skeleton of bones carrying sprites, posed by clips played on tracks. Later
/// tracks lay their keys over earlier ones; a change of clip blends over its mix time, from the pose the track
/// showed, so nothing jumps. It runs in game time in the frame's rig step and ends with its node. A drawing
/// component beside it shows it, in the world or on the interface canvas.
/// </summary>
public sealed class Rig : Component
{
    private readonly List<RigTrack> tracks = [];
    private readonly List<BoneOverride> overrides = [];

    public RigData Data { get; private set; } = null!;

    public Bone[] Bones { get; private set; } = [];

    public RigSlot[] Slots { get; private set; } = [];

    /// <summary>Multiplies the seconds each frame gives the rig.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Counts the poses drawn differently from the one before: a drawing of the rig is out of date when it changes.</summary>
    public int PoseVersion { get; private set; }


    /// <summary>Any entry's keyed event, on any track.</summary>
    public event Action<TrackEntry, RigEvent>? Event;

    /// <summary>The end of any entry's pass, on any track.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Builds the skeleton in its rest pose.</summary>
    public Rig Use(RigData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = data.Bones[i];
            Bones[i] = new Bone(b, b.Parent >= 0 ? Bones[b.Parent] : null);
        }
        Slots = [.. data.Slots.Select(s => new RigSlot(s, Bones[s.Bone]))];
        tracks.Clear();
        Pose();
        return this;
    }

    protected internal override void OnAdded() => Stage.Rigs.Add(this);

    protected internal override void OnDestroy() => Stage.Rigs.Remove(this);

    // ---- playing

    /// <summary>Plays a clip on a track now, in place of what it played and of anything queued there.</summary>
    public TrackEntry SetClip(int track, string clip, bool loop) => Begin(Track(track), new TrackEntry(track, Data.Clip(clip), loop));

    /// <summary>
    /// Plays a clip after the track's last entry. The delay is seconds into that entry; a delay of zero or less
    /// counts back from the end of its first pass. An idle track plays the clip at once.
    /// </summary>
    public TrackEntry QueueClip(int track, string clip, bool loop, float delay)
    {
        var t = Track(track);
        var c = Data.Clip(clip);
        var last = t.Last;
        var entry = new TrackEntry(track, c, loop);
        if (last == null)
            return Begin(t, entry);
        entry.Delay = delay <= 0 ? MathF.Max(0, last.Clip.Duration + delay) : delay;
        entry.MixDuration = Data.MixTime(last.Clip, c);
        last.Next = entry;
        return entry;
    }

    /// <summary>Lets the track go back to the rest pose (or to the tracks beneath) over the mix time.</summary>
    public TrackEntry SetEmpty(int track, float mix)
    {
        var entry = new TrackEntry(track, RigClip.Empty, false);
        Begin(Track(track), entry);
        entry.MixDuration = mix;
        return entry;
    }

    public TrackEntry? Current(int track) => track < tracks.Count ? tracks[track].Current : null;

    /// <summary>The name of the clip a track plays now; empty when none.</summary>
    public string CurrentName(int track) => Current(track)?.Name ?? "";

    public Bone? FindBone(string name)
    {
        int i = Data.BoneIndex(name);
        return i >= 0 ? Bones[i] : null;
    }

    public Bone RequireBone(string name) =>
        FindBone(name) ?? throw new KeyNotFoundException($"{Data.File}: no bone '{name}' in {Data.Path}");

    /// <summary>A bone's origin in the world (for a rig in the world).</summary>
    public Vector2 BoneWorld(Bone bone) => Node.ToWorld(bone.SkeletonPosition);

    /// <summary>
    /// Moves a bone's rest, for this rig only, so that at rest it stands at a pose in the world (a point, a turn
    /// in degrees and a scale, as a node's): a thing the rig shows can stand where the game put one. The clips'
    /// keys go on over the new rest; the bone's parent is taken as it is posed now.
    /// </summary>
    public void StandBone(Bone bone, Vector2 at, float angle, Vector2 scale)
    {
        var want = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(angle * MathF.PI / 180) * Matrix3x2.CreateTranslation(at);
        var above = (bone.Parent?.Skeleton ?? Matrix3x2.Identity) * Node.WorldMatrix;
        Matrix3x2.Invert(above, out var inv);
        var local = want * inv;
        float sx = MathF.Sqrt(local.M11 * local.M11 + local.M12 * local.M12);
        bone.RestAt = local.Translation;
        bone.RestAngle = MathF.Atan2(local.M12, local.M11) * 180 / MathF.PI;
        bone.RestScale = new Vector2(sx, sx == 0 ? 0 : (local.M11 * local.M22 - local.M12 * local.M21) / sx);
        Pose();
    }

    private RigTrack Track(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (tracks.Count <= index)
            tracks.Add(new RigTrack(Bones.Length, Slots.Length));
        return tracks[index];
    }

    private TrackEntry Begin(RigTrack t, TrackEntry entry)
    {
        var old = t.Current;
        if (entry.MixDuration == 0 && !entry.Begun)
            entry.MixDuration = Data.MixTime(old?.Clip, entry.Clip);
        // Blend from what the track showed: the bones and slots the old entry keyed, or was still letting go of.
        bool oldMixing = old != null && old.MixAlpha < 1;
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            int k = i * 5;
            t.Snap[k] = b.At.X;
            t.Snap[k + 1] = b.At.Y;
            t.Snap[k + 2] = b.Angle;
            t.Snap[k + 3] = b.Scale.X;
            t.Snap[k + 4] = b.Scale.Y;
            t.BoneMask[i] = (oldMixing && t.BoneMask[i]) || Keys(old?.Clip.KeyedBones, i) || Keys(entry.Clip.KeyedBones, i);
        }
        for (int i = 0; i < Slots.Length; i++)
        {
            t.SnapAlpha[i] = Slots[i].Alpha;
            t.SnapSprite[i] = Slots[i].Sprite;
            t.SlotMask[i] = (oldMixing && t.SlotMask[i]) || Keys(old?.Clip.KeyedSlots, i) || Keys(entry.Clip.KeyedSlots, i);
        }
        t.Current = entry;
        return entry;
    }

    private static bool Keys(bool[]? keyed, int i) => keyed != null && i < keyed.Length && keyed[i];

    internal void AddOverride(BoneOverride o)
    {
        overrides.Add(o);
        Pose();
    }

    internal void RemoveOverride(BoneOverride o) => overrides.Remove(o);

    internal void RaiseEvent(TrackEntry e, RigEvent ev) => Event?.Invoke(e, ev);

    internal void RaiseComplete(TrackEntry e) => Complete?.Invoke(e);

    // ---- the rig step

    /// <summary>Moves every track on by a frame of game time, starts queued entries that are due, and poses the skeleton.</summary>
    internal void Step(float dt)
    {
        dt *= TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            var e = t.Current;
            if (e == null)
                continue;
            e.Advance(dt, this);
            // A handler may have set another clip; a queued entry starts once its delay is reached.
            e = t.Current;
            while (e?.Next is { } next && e.Time >= next.Delay)
            {
                float over = e.Time - next.Delay;
                e.Next = null;
                Begin(t, next);
                next.Advance(over, this);
                e = t.Current;
            }
        }
        Pose();
    }

    /// <summary>Lays each track's keys over the rest pose, then works out the skeleton.</summary>
    internal void Pose()
    {
        foreach (var b in Bones)
            b.ResetToRest();
        foreach (var s in Slots)
        {
            s.Sprite = s.Data.Sprite;
            s.Alpha = s.Data.Alpha;
        }
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            var t = tracks[ti];
            if (t.Current is not { } e)
                continue;
            Apply(e.Clip, e.ClipTime);
            float a = e.MixAlpha;
            if (a < 1)
                BlendFromSnap(t, a);
        }
        foreach (var o in overrides)
            if (o.IsActive && o.Target is { } bone)
                bone.Override = o;
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var local = Matrix3x2.CreateScale(b.Scale) * Matrix3x2.CreateRotation(b.Angle * MathF.PI / 180) * Matrix3x2.CreateTranslation(b.At);
            var parent = b.Parent?.Skeleton ?? Matrix3x2.Identity;
            if (b.Override is { } o)
            {
                // The dragged bone stands where it is told, in skeleton space; its children follow.
                Matrix3x2.Invert(parent, out var inv);
                var want = Vector2.Transform(o.Position, inv);
                b.At = Vector2.Lerp(b.At, want, o.Mix);
                local.Translation = b.At;
                b.Override = null;
            }
            b.Skeleton = local * parent;
        }
        bool first = PoseVersion == 0, moved = first;
        bool beat = Stage.Clock.Frame % BeatFrames == 0;
        foreach (var s in Slots)
        {
            var at = s.Bone.Skeleton;
            bool show = first || MustShow(s, at, beat);
            s.LastAt = at;
            s.LastAlpha = s.Alpha;
            if (!show)
                continue;
            s.Shown = at;
            s.ShownSprite = s.Sprite;
            s.ShownAlpha = s.Alpha;
            moved = true;
        }
        if (moved)
        {
            PoseVersion++;
            bounded = -1;
        }
    }

    /// <summary>
    /// How far, in device pixels, a slot's drawn pose may lag its bone, and how far its opacity may lag. A slot
    /// that moves a pixel a frame or more (or fades by a step) is drawn every frame. Slow breathing, swaying and
    /// fading are drawn again on a beat, every <see cref="BeatFrames"/> frames and the same frames for every rig on
    /// the stage, so their changes share one drawing, once they have moved a pixel or faded by a step: between
    /// two beats they lag by less than two. A sprite swapped, shown or hidden is drawn at once, and a slot whose
    /// bone has stopped is drawn just as it stands on the next beat.
    /// </summary>
    public const float ShownDriftPixels = 1, ShownAlphaStep = 1 / 64f;

    public const int BeatFrames = 2;

    /// <summary>The lag allowed, in the rig node's units, until the rig is first drawn: well under a pixel at any scale the game shows a rig at.</summary>
    public const float ShownDrift = 0.004f;

    /// <summary>The rig node's units in a device pixel where it was last drawn; 0 until it is drawn.</summary>
    internal float UnitsPerPixel { get; set; }

    /// <summary>Whether a slot is drawn anew this frame, from what it shows, what it showed at the pose before and what its bone and opacity say now.</summary>
    private bool MustShow(RigSlot s, in Matrix3x2 at, bool beat)
    {
        if (s.Sprite != s.ShownSprite || (s.Alpha > 0) != (s.ShownAlpha > 0))
            return true;
        if (s.Alpha == s.ShownAlpha && (s.Sprite == null || at == s.Shown))
            return false;
        // What has changed, in steps that show: a pixel moved or a step of opacity; since the slot was drawn, and since the pose before.
        float lag = Steps(s, s.Shown, s.ShownAlpha, at);
        float pace = s.LastAlpha < 0 ? lag : Steps(s, s.LastAt, s.LastAlpha, at);
        return lag >= 1 ? beat || pace >= 1 : beat && pace == 0;
    }

    private float Steps(RigSlot s, in Matrix3x2 from, float fromAlpha, in Matrix3x2 at)
    {
        float pixels = s.Sprite == null ? 0 : Drift(s.Sprite, from, at) / (UnitsPerPixel > 0 ? UnitsPerPixel : ShownDrift / ShownDriftPixels);
        return MathF.Max(pixels / ShownDriftPixels, MathF.Abs(s.Alpha - fromAlpha) / ShownAlphaStep);
    }

    /// <summary>The farthest any corner of a sprite moves between two placements of it.</summary>
    private static float Drift(Sprite sprite, in Matrix3x2 a, in Matrix3x2 b)
    {
        var (lo, hi) = sprite.Bounds;
        float most = 0;
        foreach (var corner in (ReadOnlySpan<Vector2>)[lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y)])
            most = MathF.Max(most, Vector2.DistanceSquared(Vector2.Transform(corner, a), Vector2.Transform(corner, b)));
        return MathF.Sqrt(most);
    }

    private int bounded = -1;
    private (Vector2 Min, Vector2 Max)? bounds;

    /// <summary>The rectangle, in the rig node's own units (y up), that the slots' sprites cover in this pose; empty when none shows.</summary>
    public (Vector2 Min, Vector2 Max)? PoseBounds
    {
        get
        {
            if (bounded == PoseVersion)
                return bounds;
            bounded = PoseVersion;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in Slots)
            {
                if (s.ShownSprite is not { } sprite || s.ShownAlpha <= 0)
                    continue;
                var (lo, hi) = sprite.Bounds;
                var m = s.Shown;
                foreach (var corner in (ReadOnlySpan<Vector2>)[lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y)])
                {
                    var p = Vector2.Transform(corner, m);
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            bounds = min.X <= max.X ? (min, max) : null;
            return bounds;
        }
    }

    private void Apply(RigClip clip, float time)
    {
        foreach (var bt in clip.Bones)
        {
            var b = Bones[bt.Bone];
            if (bt.Rotate != null)
                b.Angle = b.RestAngle + bt.Rotate.Sample(time).X;
            if (bt.Translate != null)
                b.At = b.RestAt + bt.Translate.Sample(time);
            if (bt.Scale != null)
                b.Scale = b.RestScale * bt.Scale.Sample(time);
        }
        foreach (var st in clip.Slots)
        {
            var s = Slots[st.Slot];
            if (st.Alpha != null)
                s.Alpha = st.Alpha.Sample(time).X;
            if (st.Sprites.Length > 0)
                s.Sprite = st.SpriteAt(time);
        }
    }

    private void BlendFromSnap(RigTrack t, float a)
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            if (!t.BoneMask[i])
                continue;
            var b = Bones[i];
            int k = i * 5;
            b.At = Vector2.Lerp(new Vector2(t.Snap[k], t.Snap[k + 1]), b.At, a);
            // The short way round, so a blend never spins a bone.
            float from = t.Snap[k + 2];
            float turn = ((b.Angle - from) % 360 + 540) % 360 - 180;
            b.Angle = from + turn * a;
            b.Scale = Vector2.Lerp(new Vector2(t.Snap[k + 3], t.Snap[k + 4]), b.Scale, a);
        }
        for (int i = 0; i < Slots.Length; i++)
        {
            if (!t.SlotMask[i])
                continue;
            var s = Slots[i];
            s.Alpha = t.SnapAlpha[i] + (s.Alpha - t.SnapAlpha[i]) * a;
            if (a < 0.5f)
                s.Sprite = t.SnapSprite[i];
        }
    }
}

/// <summary>
/// Holds one bone of the rig on the same node at a point in skeleton space, over whatever the clips say: for
/// trying poses by dragging a bone.
/// </summary>
public sealed class BoneOverride : Component
{
    public string BoneName { get; set; } = "";

    /// <summary>Where the bone stands, in the rig node's space.</summary>
    public Vector2 Position { get; set; }

    /// <summary>0 leaves the clips' pose, 1 puts the bone exactly at Position.</summary>
    public float Mix { get; set; } = 1;

    public Bone? Target { get; private set; }

    protected internal override void Start()
    {
        var rig = Node.Need<Rig>();
        Target = rig.RequireBone(BoneName);
        rig.AddOverride(this);
    }

    protected internal override void OnDestroy() => Node.Get<Rig>()?.RemoveOverride(this);
}

/// <summary>Every rig on the stage, stepped together after the tweens.</summary>
public sealed class RigRunner
{
    private readonly List<Rig?> all = [];
    private readonly Action<Exception> report;

    internal RigRunner(Action<Exception> report) => this.report = report;

    public int Count => all.Count;

    internal void Add(Rig rig) => all.Add(rig);

    internal void Remove(Rig rig)
    {
        int i = all.IndexOf(rig);
        if (i >= 0)
            all[i] = null;
    }

    internal void Step(float dt)
    {
        bool gaps = false;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r == null)
            {
                gaps = true;
                continue;
            }
            if (!r.IsActive || r.Data == null)
                continue;
            try
            {
                r.Step(dt);
            }
            catch (Exception e)
            {
                report(e);
            }
        }
        if (gaps)
            all.RemoveAll(static r => r == null);
    }
}
