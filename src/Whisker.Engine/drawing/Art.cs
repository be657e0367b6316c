using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Whisker.Engine.Drawing;

/// <summary>
/// An SVG file of symbols: each &lt;symbol id viewBox&gt; is a sprite, 100 art pixels to a world unit, the
/// viewBox giving its size and, through its origin, its pivot. Definitions at the top of the file (gradients,
/// patterns, styles) are shared by every symbol of that file; each symbol is read with the styles and with
/// just the definitions it points at, so a file of big shared pictures does not make every symbol slow to read.
/// </summary>
public sealed partial class Art : IDisposable
{
    private static readonly XNamespace SvgNs = "http://www.w3.org/2000/svg";
    private readonly Dictionary<string, Sprite> sprites = [];
    private readonly Dictionary<string, XElement> symbols = [];

    // The file's styles and definitions, in its order; a definition with ids in it goes only to the symbols
    // that point at it, with the ids in it and the ids it points at.
    private readonly List<XElement> shared = [];
    private readonly Dictionary<XNode, (HashSet<string> Ids, List<string> Refs)> definitions = [];

    [GeneratedRegex(@"(?:href\s*=\s*[""']#|url\(\s*[""']?#)([^""')\s]+)")]
    private static partial Regex Reference();

    private static List<string> RefsIn(string text) => [.. Reference().Matches(text).Select(m => m.Groups[1].Value)];

    public Art(string file, string text)
    {
        File = file;
        var doc = XDocument.Parse(text, LoadOptions.SetLineInfo);
        var root = doc.Root ?? throw new FormatException($"{file}: no svg element");
        foreach (var e in root.Elements())
        {
            if (e.Name.LocalName is not ("defs" or "style"))
                continue;
            shared.Add(e);
            if (e.Name.LocalName == "defs")
                foreach (var d in e.Elements())
                {
                    var ids = d.Name.LocalName == "style" ? [] : d.DescendantsAndSelf().Select(x => (string?)x.Attribute("id")).OfType<string>().ToHashSet();
                    if (ids.Count > 0)
                        definitions[d] = (ids, RefsIn(d.ToString()));
                }
        }
        foreach (var sym in root.Descendants(SvgNs + "symbol"))
        {
            string id = (string?)sym.Attribute("id") ?? throw new FormatException($"{file}:{Line(sym)}: a symbol without an id");
            if (!symbols.TryAdd(id, sym))
                throw new FormatException($"{file}:{Line(sym)}: the symbol '{id}' is defined twice");
        }
    }

    public string File { get; }

    public IEnumerable<string> Names => symbols.Keys;

    public bool Has(string name) => symbols.ContainsKey(name);

    /// <summary>The sprites built so far.</summary>
    public IEnumerable<Sprite> Built => sprites.Values;

    public Sprite? Get(string name)
    {
        if (sprites.TryGetValue(name, out var s))
            return s;
        if (!symbols.TryGetValue(name, out var sym))
            return null;
        s = Build(name, sym);
        sprites[name] = s;
        return s;
    }

    /// <summary>
    /// Builds, side by side, the named symbols of these files that are not built yet: a scene's art is read
    /// when it loads, and each symbol is a document of its own to read and record. The documents are written
    /// here, on the caller's thread, and read on the thread pool.
    /// </summary>
    public static void BuildAll(IReadOnlyCollection<(Art Art, string Name)> wanted)
    {
        var jobs = new List<(Art Art, string Name, string Doc, SKRect Box, int Line)>();
        foreach (var (art, name) in wanted)
            if (!art.sprites.ContainsKey(name) && art.symbols.TryGetValue(name, out var sym) && !jobs.Exists(j => j.Art == art && j.Name == name))
                jobs.Add((art, name, art.Document(name, sym, out var box), box, Line(sym)));
        if (jobs.Count == 0)
            return;
        var made = new Sprite?[jobs.Count];
        var failed = new Exception?[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var j = jobs[i];
            try
            {
                made[i] = j.Art.Record(j.Name, j.Doc, j.Box, j.Line);
            }
            catch (Exception e)
            {
                failed[i] = e;
            }
        });
        for (int i = 0; i < jobs.Count; i++)
            if (made[i] is { } s)
                jobs[i].Art.sprites[jobs[i].Name] = s;
        if (Array.Find(failed, e => e != null) is { } first)
            throw first;
    }

    private Sprite Build(string name, XElement sym)
    {
        string doc = Document(name, sym, out var box);
        return Record(name, doc, box, Line(sym));
    }

    /// <summary>A symbol as a document of its own, with the file's shared definitions.</summary>
    private string Document(string name, XElement sym, out SKRect box)
    {
        box = ParseViewBox((string?)sym.Attribute("viewBox"), name, Line(sym));
        string inner = string.Concat(sym.Nodes().Select(n => n.ToString()));
        return string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" " +
            $"width=\"{box.Width}\" height=\"{box.Height}\" viewBox=\"{box.Left} {box.Top} {box.Width} {box.Height}\">" +
            $"{SharedFor(inner)}{inner}</svg>");
    }

    /// <summary>
    /// The styles and definitions as the file writes them, less the definitions the symbol does not point at,
    /// directly or through another definition.
    /// </summary>
    private string SharedFor(string inner)
    {
        var wanted = new HashSet<string>(RefsIn(inner));
        var taken = new HashSet<XNode>();
        for (bool more = true; more;)
        {
            more = false;
            foreach (var (d, (ids, refs)) in definitions)
                if (!taken.Contains(d) && ids.Overlaps(wanted))
                {
                    taken.Add(d);
                    wanted.UnionWith(refs);
                    more = true;
                }
        }
        var text = new StringBuilder();
        foreach (var e in shared)
        {
            if (e.Name.LocalName != "defs" || !e.Elements().Any(d => definitions.ContainsKey(d) && !taken.Contains(d)))
            {
                text.Append(e);
                continue;
            }
            var copy = new XElement(e);
            var kept = e.Elements().ToList();
            var copies = copy.Elements().ToList();
            for (int i = 0; i < kept.Count; i++)
                if (definitions.ContainsKey(kept[i]) && !taken.Contains(kept[i]))
                    copies[i].Remove();
            text.Append(copy);
        }
        return text.ToString();
    }

    private Sprite Record(string name, string doc, SKRect box, int line)
    {
        using var svg = SKSvg.CreateFromSvg(doc);
        var picture = svg.Picture ?? throw new FormatException($"{File}:{line}: the symbol '{name}' did not draw");
        // The picture comes in viewBox space shifted to (0, 0); record it again with the pivot at the origin.
        using var recorder = new SKPictureRecorder();
        var c = recorder.BeginRecording(box);
        c.Translate(box.Left, box.Top);
        c.Scale(box.Width / MathF.Max(1, picture.CullRect.Width), box.Height / MathF.Max(1, picture.CullRect.Height));
        c.DrawPicture(picture);
        return new Sprite(name, recorder.EndRecording(), box);
    }

    private SKRect ParseViewBox(string? text, string name, int line)
    {
        var parts = (text ?? "").Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4)
            throw new FormatException($"{File}:{line}: the symbol '{name}' needs a viewBox of four numbers");
        var v = parts.Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return SKRect.Create(v[0], v[1], v[2], v[3]);
    }

    private static int Line(XElement e) => ((System.Xml.IXmlLineInfo)e).LineNumber;

    public void Dispose()
    {
        foreach (var s in sprites.Values)
            s.Dispose();
        sprites.Clear();
    }
}
