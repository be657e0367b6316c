using NVorbis;
using SkiaSharp;
using Whisker.Engine.Audio;
using Whisker.Engine.Drawing;
using Whisker.Engine.Rigs;

namespace Whisker.Engine.Content;

/// <summary>
/// Everything a designer edits, by resource path: "levels/level1" is the folder content/levels/level1 with its
/// scene.yaml and art.svg (or the file content/levels/level1.yaml); "audio/common_click" is an Ogg file.
/// Loaded things are kept, so a second load costs nothing, until what a level alone used is released as it is left.
/// </summary>
public sealed class ContentStore
{
    private readonly Dictionary<string, Template?> templates = [];
    private readonly Dictionary<string, Art?> arts = [];
    private readonly Dictionary<string, Clip?> clips = [];
    private readonly Dictionary<string, RigData?> rigs = [];
    private readonly Dictionary<string, Sprite?> pictures = [];

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        Templates = new TemplateReader(this);
    }

    public string Root { get; }

    public TemplateReader Templates { get; }

    /// <summary>Art that every template can use after its own: the shared interface and room art.</summary>
    public List<string> SharedArt { get; } = [];

    private string Full(string path) => Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The template at a resource path, or null when there is none.</summary>
    public Template? Template(string path)
    {
        if (templates.TryGetValue(path, out var t))
            return t;
        string? file = File.Exists(Full(path) + ".yaml") ? Full(path) + ".yaml"
            : File.Exists(Path.Combine(Full(path), "scene.yaml")) ? Path.Combine(Full(path), "scene.yaml")
            : null;
        t = file == null ? null : Templates.Read(path, file);
        templates[path] = t;
        return t;
    }

    public Template RequireTemplate(string path) =>
        Template(path) ?? throw new FileNotFoundException($"no template '{path}' under {Root}");

    /// <summary>The art of a folder (its art.svg), or null.</summary>
    public Art? ArtOf(string folder)
    {
        if (arts.TryGetValue(folder, out var a))
            return a;
        string file = Path.Combine(Full(folder), "art.svg");
        if (!File.Exists(file) && File.Exists(Full(folder) + ".svg"))
            file = Full(folder) + ".svg";
        a = File.Exists(file) ? new Art(file, File.ReadAllText(file)) : null;
        arts[folder] = a;
        return a;
    }

    /// <summary>A sprite by name from the shared art, or by "folder#name".</summary>
    public Sprite? Sprite(string name)
    {
        int hash = name.IndexOf('#');
        if (hash > 0)
            return ArtOf(name[..hash])?.Get(name[(hash + 1)..]);
        foreach (var folder in SharedArt)
            if (ArtOf(folder)?.Get(name) is { } s)
                return s;
        return null;
    }

    /// <summary>The art that <see cref="Sprite"/> would take a name from, without building the sprite.</summary>
    public Art? ArtHolding(string name)
    {
        int hash = name.IndexOf('#');
        if (hash > 0)
            return ArtOf(name[..hash]) is { } a && a.Has(name[(hash + 1)..]) ? a : null;
        foreach (var folder in SharedArt)
            if (ArtOf(folder) is { } a && a.Has(name))
                return a;
        return null;
    }

    /// <summary>
    /// A rig by resource path ("rigs/cat" is content/rigs/cat.yaml), its sprites from its own folder's art
    /// (content/rigs/cat/art.svg) and then the shared art; null when there is no such file. A rig may start from
    /// another (<c>use: rigs/cat</c>) and add to it.
    /// </summary>
    public RigData? Rig(string path)
    {
        if (rigs.TryGetValue(path, out var r))
            return r;
        string file = Full(path) + ".yaml";
        rigs[path] = null; // a rig that would start from itself finds nothing to use
        r = File.Exists(file) ? RigData.Read(path, file, name => ArtOf(path)?.Get(name) ?? Sprite(name), Rig) : null;
        rigs[path] = r;
        return r;
    }

    public RigData RequireRig(string path) => Rig(path) ?? throw new FileNotFoundException($"no rig '{path}' under {Root}");


    /// <summary>A sound by resource path ("audio/common_click"), decoded to stereo at the mixer's rate.</summary>
    public Clip? Clip(string path)
    {
        if (clips.TryGetValue(path, out var c))
            return c;
        if (decoding.Remove(path, out var pending))
            c = pending.GetAwaiter().GetResult();
        else
        {
            string ogg = Full(path) + ".ogg";
            c = File.Exists(ogg) ? DecodeOgg(path, ogg) : null;
        }
        clips[path] = c;
        return c;
    }

    // Sounds being decoded on the thread pool, by path; taken into the cache when first asked for.
    private readonly Dictionary<string, Task<Clip>> decoding = [];

    /// <summary>
    /// Starts decoding, off the frame, the sounds in a folder whose names begin so ("audio/addon", "32-"), so the
    /// first time one plays does not cost a frame its decoding.
    /// </summary>
    public void Prefetch(string folder, string prefix)
    {
        string dir = Full(folder);
        if (!Directory.Exists(dir))
            return;
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.ogg"))
            Decode(folder + "/" + Path.GetFileNameWithoutExtension(file), file);
    }

    /// <summary>Starts decoding one sound ("audio/common_click"), off the frame, unless it is decoded or under way.</summary>
    public void Prefetch(string path)
    {
        if (clips.ContainsKey(path) || decoding.ContainsKey(path))
            return;
        string file = Full(path) + ".ogg";
        if (File.Exists(file))
            Decode(path, file);
    }

    private void Decode(string path, string file)
    {
        if (!clips.ContainsKey(path) && !decoding.ContainsKey(path))
            decoding[path] = Task.Run(() => DecodeOgg(path, file));
    }

    /// <summary>Whether a sound is decoded, or being decoded, so that asking for it costs no decoding on the frame.</summary>
    internal bool DecodedOrUnderWay(string path) => clips.ContainsKey(path) || decoding.ContainsKey(path);

    /// <summary>Ends when every sound being decoded ahead has been.</summary>
    internal Task Prefetched => Task.WhenAll(decoding.Values);

    private static Clip DecodeOgg(string name, string file)
    {
        // Decoded straight into 16-bit stereo at its full length: a minute of music is ten megabytes, and a
        // growing list and its copy would hold two or three times that for a moment.
        using var reader = new VorbisReader(file);
        if (reader.SampleRate != Mixer.Rate)
            return new Clip(name, ToPcm(Resample(DecodeFloats(reader), reader.SampleRate)));
        int ch = reader.Channels;
        long total = Math.Max(0, reader.TotalSamples);
        var stereo = new short[total * 2];
        var buf = new float[4096 * ch];
        long frame = 0;
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            int frames = n / ch;
            if ((frame + frames) * 2 > stereo.Length)
                Array.Resize(ref stereo, (int)Math.Max((frame + frames) * 2, stereo.Length * 2L));
            for (int i = 0; i < frames; i++, frame++)
            {
                stereo[frame * 2] = Pcm(buf[i * ch]);
                stereo[frame * 2 + 1] = Pcm(buf[i * ch + (ch == 2 ? 1 : 0)]);
            }
        }
        if (frame * 2 != stereo.Length)
            Array.Resize(ref stereo, (int)(frame * 2));
        return new Clip(name, stereo);
    }

    private static short Pcm(float x) => (short)MathF.Round(Math.Clamp(x, -1, 1) * Audio.Clip.FullScale);

    private static short[] ToPcm(float[] x)
    {
        var o = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
            o[i] = Pcm(x[i]);
        return o;
    }

    /// <summary>The whole file as interleaved float stereo, for the rare clip that must be resampled first.</summary>
    private static float[] DecodeFloats(VorbisReader reader)
    {
        int ch = reader.Channels;
        var stereo = new List<float>();
        var buf = new float[4096 * ch];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n / ch; i++)
            {
                stereo.Add(buf[i * ch]);
                stereo.Add(buf[i * ch + (ch == 2 ? 1 : 0)]);
            }
        return [.. stereo];
    }

    private static float[] Resample(float[] stereo, int rate)
    {
        int inFrames = stereo.Length / 2;
        int outFrames = (int)((long)inFrames * Mixer.Rate / rate);
        var o = new float[outFrames * 2];
        for (int i = 0; i < outFrames; i++)
        {
            double src = i * (double)rate / Mixer.Rate;
            int a = Math.Min((int)src, inFrames - 1), b = Math.Min(a + 1, inFrames - 1);
            float f = (float)(src - a);
            o[i * 2] = stereo[a * 2] * (1 - f) + stereo[b * 2] * f;
            o[i * 2 + 1] = stereo[a * 2 + 1] * (1 - f) + stereo[b * 2 + 1] * f;
        }
        return o;
    }

    /// <summary>
    /// Raster copies are kept while they fit in this many bytes; past it, the copies that were not drawn since
    /// the last trim are let go: the levels played before stop holding memory.
    /// </summary>
    public long RasterBudget { get; set; } = 48L << 20;

    /// <summary>Lets go of undrawn raster copies when all of them together are over the budget.</summary>
    public void TrimRasters()
    {
        var all = arts.Values.OfType<Art>().SelectMany(a => a.Built).Concat(pictures.Values.OfType<Drawing.Sprite>()).ToList();
        long bytes = all.Sum(s => s.RasterBytes);
        foreach (var s in all)
            s.Trim(bytes > RasterBudget);
    }

    /// <summary>
    /// Lets go of the raster copies of the art of a folder and of the folders in it (see <see cref="ArtOf"/>),
    /// when the scene that drew it has gone and no other is likely to: a level's own art and its rigs' art, once
    /// the level is left. The sprites stay, and a sprite drawn again makes its copy again, the same.
    /// </summary>
    public void ReleaseRasters(string folder)
    {
        foreach (var (path, art) in arts)
            if (art != null && Under(path, folder))
                foreach (var s in art.Built)
                    s.ReleaseRasters();
    }

    /// <summary>
    /// Forgets what was read for a folder and the folders in it (a level, once it is left): its templates, its art
    /// (their raster copies let go first) and its rigs. The next load of any of them reads the files again and
    /// builds the same things anew; whoever still holds a sprite, a template or a rig from before keeps one that
    /// works, and it goes when they let go of it.
    /// </summary>
    public void Release(string folder)
    {
        ReleaseRasters(folder);
        Forget(arts, folder);
        Forget(templates, folder);
        Forget(rigs, folder);
    }

    private static void Forget<T>(Dictionary<string, T> cache, string folder)
    {
        foreach (var path in cache.Keys.ToArray())
            if (Under(path, folder))
                cache.Remove(path);
    }

    private static bool Under(string path, string folder) =>
        path == folder || path.StartsWith(folder + "/", StringComparison.Ordinal);

    /// <summary>
    /// Forgets the decoded sounds of a folder whose names begin so (what <see cref="Prefetch"/> takes), decoded or
    /// still decoding: a level's own sounds, once it is left. A sound playing keeps its samples until it ends.
    /// </summary>
    public void ReleaseClips(string folder, string prefix)
    {
        string start = folder + "/" + prefix;
        foreach (var path in clips.Keys.Concat(decoding.Keys).ToArray())
            if (path.StartsWith(start, StringComparison.Ordinal) && path.IndexOf('/', start.Length) < 0)
            {
                clips.Remove(path);
                decoding.Remove(path);
            }
    }

    /// <summary>A picture file as a sprite (see <see cref="Image"/>), kept once loaded; null when there is none.</summary>
    public Sprite? PictureSprite(string path)
    {
        if (pictures.TryGetValue(path, out var s))
            return s;
        var image = Image(path);
        s = image == null ? null : Drawing.Sprite.FromImage(path, image);
        pictures[path] = s;
        return s;
    }

    /// <summary>A picture file by resource path ("ui/hints/hint1" is content/ui/hints/hint1.png).</summary>
    public SKImage? Image(string path)
    {
        string png = Full(path) + ".png";
        return File.Exists(png) ? SKImage.FromEncodedData(png) : null;
    }
}
