using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Whisker.Engine.Content;

/// <summary>One node of a template as written: its keys, its children and where it stands in the file.</summary>
public sealed class Entry
{
    public required string File { get; init; }

    public required int Line { get; init; }

    public required YamlMappingNode Map { get; init; }

    public List<Entry> Children { get; } = [];

    public string Where => $"{File}:{Line}";

    public string Name => Map.Children.TryGetValue(new YamlScalarNode("name"), out var n) ? ((YamlScalarNode)n).Value ?? "" : "";
}

/// <summary>A parsed scene template: a list of top-level nodes and the art they draw from.</summary>
public sealed class Template
{
    internal Template(string path, string file, List<Entry> nodes, List<Art> art)
    {
        Path = path;
        File = file;
        Nodes = nodes;
        Art = art;
    }

    public string Path { get; }

    public string File { get; }

    public List<Entry> Nodes { get; }

    /// <summary>Own art first, then the art of the templates it uses.</summary>
    public List<Art> Art { get; }

    public Sprite? FindSprite(string name, ContentStore content)
    {
        foreach (var a in Art)
            if (a.Get(name) is { } s)
                return s;
        return content.Sprite(name);
    }
}

/// <summary>What a key handler gets: the node being built, the value and where it was written.</summary>
public readonly record struct KeyContext(Node Node, YamlNode Value, Entry Entry, Template Template, ContentStore Content)
{
    public FormatException Fail(string what) => new($"{Entry.Where}: {what}");

    public string Text => Value is YamlScalarNode s ? s.Value ?? "" : throw Fail("expected a single value");

    public float Float => Yaml.Float(Value, Entry);

    public bool Bool => Yaml.Bool(Value, Entry);

    public Vector2 Vec2 => Yaml.Vec2(Value, Entry);

    public Sprite Sprite(string name) =>
        Template.FindSprite(name, Content) ?? throw Fail($"no sprite '{name}' in {Template.Path}'s art or the shared art");
}

/// <summary>Reads templates and builds nodes from them. Keys are strict: a misspelt one fails with file and line.</summary>
public sealed class TemplateReader
{
    private readonly ContentStore content;
    private readonly Dictionary<string, Action<KeyContext>> keys = [];

    // The entry each node was built from, so a built node can be built again.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, Source> built = new();

    private sealed record Source(Entry Entry, Template Template);

    // Keys applied before all others, whatever order they were written in.
    private static readonly string[] First = ["name", "use", "children", "active", "at", "z", "angle", "scale", "sprite", "rig"];

    internal TemplateReader(ContentStore content)
    {
        this.content = content;
        StandardKeys.Register(this);
    }

    /// <summary>Teaches the reader a key: the game adds its own components this way.</summary>
    public void Key(string name, Action<KeyContext> apply) => keys[name] = apply;

    /// <summary>Applies a known key as if it were written on the node: for keys built from others.</summary>
    public void Apply(string key, KeyContext k) => keys[key](k);

    public bool Knows(string name) => keys.ContainsKey(name) || First.Contains(name);

    internal Template Read(string path, string file)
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
                throw new FormatException($"{file}:{e.Start.Line}: {e.Message}", e);
            }
        }
        var nodes = new List<Entry>();
        var art = new List<Art>();
        // A template's own art: its folder's art.svg; a template written as <path>.yaml may keep it in <path>/.
        if (System.IO.Path.GetFileName(file) != "scene.yaml" && content.ArtOf(path) is { } beside)
            art.Add(beside);
        string folder = System.IO.Path.GetFileName(file) == "scene.yaml" ? path : System.IO.Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";
        if (content.ArtOf(folder) is { } own && !art.Contains(own))
            art.Add(own);
        if (yaml.Documents.Count > 0)
        {
            if (yaml.Documents[0].RootNode is not YamlSequenceNode list)
                throw new FormatException($"{file}:1: a template is a list of nodes");
            foreach (var item in list)
                nodes.Add(ReadSpec(item, file, art));
        }
        var t = new Template(path, file, nodes, art);
        var wanted = new HashSet<(Art, string)>();
        foreach (var n in nodes)
            Want(n, t, wanted);
        Drawing.Art.BuildAll(wanted);
        foreach (var n in nodes)
            Check(n, t);
        return t;
    }

    /// <summary>The art that each sprite the template names comes from, so they can all be built at once.</summary>
    private void Want(Entry entry, Template t, HashSet<(Art, string)> into)
    {
        if (entry.Map.Children.TryGetValue(new YamlScalarNode("sprite"), out var s) && s is YamlScalarNode { Value: { } name }
            && (t.Art.Find(a => a.Has(name)) ?? content.ArtHolding(name)) is { } art)
            into.Add((art, name.Contains('#') ? name[(name.IndexOf('#') + 1)..] : name));
        foreach (var c in entry.Children)
            Want(c, t, into);
    }

    private Entry ReadSpec(YamlNode item, string file, List<Art> art)
    {
        if (item is not YamlMappingNode map)
            throw new FormatException($"{file}:{item.Start.Line}: a node is a mapping of keys");
        var entry = new Entry { File = file, Line = (int)item.Start.Line, Map = map };
        foreach (var (k, v) in map.Children)
        {
            string key = ((YamlScalarNode)k).Value ?? "";
            if (!Knows(key))
                throw new FormatException($"{file}:{k.Start.Line}: unknown key '{key}'");
            if (key == "children")
            {
                if (v is not YamlSequenceNode kids)
                    throw new FormatException($"{file}:{v.Start.Line}: children is a list of nodes");
                foreach (var kid in kids)
                    entry.Children.Add(ReadSpec(kid, file, art));
            }
            else if (key == "use")
            {
                string used = ((YamlScalarNode)v).Value ?? "";
                var t = content.Template(used) ?? throw new FormatException($"{file}:{v.Start.Line}: no template '{used}'");
                foreach (var a in t.Art)
                    if (!art.Contains(a))
                        art.Add(a);
            }
        }
        return entry;
    }

    private void Check(Entry entry, Template t)
    {
        if (entry.Map.Children.TryGetValue(new YamlScalarNode("sprite"), out var s) && s is YamlScalarNode name
            && t.FindSprite(name.Value ?? "", content) == null)
            throw new FormatException($"{entry.File}:{s.Start.Line}: no sprite '{name.Value}' in {t.Path}'s art or the shared art");
        foreach (var c in entry.Children)
            Check(c, t);
    }

    /// <summary>Builds the template's nodes under a new root named after the path, attached to the parent.</summary>
    public Node Instantiate(Template t, Node? parent, string? name = null)
    {
        var root = new Node(name ?? t.Path[(t.Path.LastIndexOf('/') + 1)..]);
        foreach (var entry in t.Nodes)
            Build(entry, t, root);
        root.SetParent(parent);
        return root;
    }

    /// <summary>
    /// Builds again the entry a node was built from, under a parent: a fresh copy as the template wrote it,
    /// whatever has happened to the original since.
    /// </summary>
    public Node Copy(Node original, Node? parent)
    {
        if (!built.TryGetValue(original, out var source))
            throw new InvalidOperationException($"{original.Path} was not built from a template, so it cannot be copied");
        var node = new Node("copy");
        Build(source.Entry, source.Template, node);
        var copy = node.Children[^1];
        copy.SetParent(parent);
        node.Destroy();
        return copy;
    }

    private void Build(Entry entry, Template t, Node parent)
    {
        var map = entry.Map.Children;
        if (map.TryGetValue(new YamlScalarNode("use"), out var used) && !map.ContainsKey(new YamlScalarNode("name")))
        {
            // An unnamed use brings the other template's nodes in here, as if written in place.
            var other = content.RequireTemplate(((YamlScalarNode)used).Value ?? "");
            foreach (var s in other.Nodes)
                Build(s, other, parent);
            return;
        }
        var node = new Node(entry.Name.Length > 0 ? entry.Name : "node");
        node.SetParent(parent);
        built.AddOrUpdate(node, new Source(entry, t));
        if (used != null)
        {
            var other = content.RequireTemplate(((YamlScalarNode)used).Value ?? "");
            foreach (var s in other.Nodes)
                Build(s, other, node);
        }
        foreach (var key in First)
            if (key is not ("name" or "use" or "children") && map.TryGetValue(new YamlScalarNode(key), out var v))
                keys[key](new KeyContext(node, v, entry, t, content));
        foreach (var child in entry.Children)
            Build(child, t, node);
        foreach (var (k, v) in map)
        {
            string key = ((YamlScalarNode)k).Value ?? "";
            if (!First.Contains(key))
                keys[key](new KeyContext(node, v, entry, t, content));
        }
    }
}

public static class Yaml
{
    public static float Float(YamlNode v, Entry at) =>
        v is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f
            : throw new FormatException($"{at.File}:{v.Start.Line}: expected a number");

    public static bool Bool(YamlNode v, Entry at) =>
        v is YamlScalarNode s && bool.TryParse(s.Value, out bool b)
            ? b
            : throw new FormatException($"{at.File}:{v.Start.Line}: expected true or false");

    public static float[] Floats(YamlNode v, Entry at)
    {
        if (v is YamlScalarNode)
            return [Float(v, at)];
        if (v is YamlSequenceNode list)
            return list.Select(x => Float(x, at)).ToArray();
        throw new FormatException($"{at.File}:{v.Start.Line}: expected a number or a list of numbers");
    }

    public static Vector2 Vec2(YamlNode v, Entry at)
    {
        var f = Floats(v, at);
        return f.Length switch
        {
            1 => new Vector2(f[0]),
            2 => new Vector2(f[0], f[1]),
            _ => throw new FormatException($"{at.File}:{v.Start.Line}: expected [x, y]"),
        };
    }

    public static SKColor Color(YamlNode v, Entry at) =>
        v is YamlScalarNode s && SKColor.TryParse(s.Value, out var c)
            ? c
            : throw new FormatException($"{at.File}:{v.Start.Line}: expected a colour like \"#5B4038\"");
}
