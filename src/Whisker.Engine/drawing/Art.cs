using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Whisker.Engine.Drawing;

/// <summary>
/// An SVG file of symbols: each &lt;symbol id viewBox&gt; is a sprite, 100 art pixels to a world unit, the
/// viewBox giving its size and, through its origin, its pivot. Definitions at the top of the file (gradients,
/// patterns, styles) are shared by every symbol of that file.
/// </summary>
public sealed class Art : IDisposable
{
    private static readonly XNamespace SvgNs = "http://www.w3.org/2000/svg";
    private readonly Dictionary<string, Sprite> sprites = [];
    private readonly Dictionary<string, XElement> symbols = [];
    private readonly string shared;

    public Art(string file, string text)
    {
        File = file;
        var doc = XDocument.Parse(text, LoadOptions.SetLineInfo);
        var root = doc.Root ?? throw new FormatException($"{file}: no svg element");
        var sharedParts = root.Elements().Where(e => e.Name.LocalName is "defs" or "style").Select(e => e.ToString());
        shared = string.Concat(sharedParts);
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

    private Sprite Build(string name, XElement sym)
    {
        var box = ParseViewBox((string?)sym.Attribute("viewBox"), name, Line(sym));
        string inner = string.Concat(sym.Nodes().Select(n => n.ToString()));
        string doc = string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" " +
            $"width=\"{box.Width}\" height=\"{box.Height}\" viewBox=\"{box.Left} {box.Top} {box.Width} {box.Height}\">" +
            $"{shared}{inner}</svg>");
        using var svg = SKSvg.CreateFromSvg(doc);
        var picture = svg.Picture ?? throw new FormatException($"{File}:{Line(sym)}: the symbol '{name}' did not draw");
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
