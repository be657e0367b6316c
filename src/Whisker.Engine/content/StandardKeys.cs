/*
 * Fills a TemplateReader with handlers for the built-in template keys, which turn a YAML value
 * into settings or components on the node being built. The reader applies active, at, z, angle,
 * scale, sprite and rig first, in that order, then builds the node's children, then applies the
 * remaining keys as written. A handler can therefore count on the sprite and rig, but finds what
 * another key adds only if that key stands above it. References to other nodes (masked, and the
 * hinge's to) wait for Stage.AfterBuild, when their targets exist. Bad shapes and unknown sub-keys
 * are reported through k.Fail, which puts the file and line of the node in front.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using YamlDotNet.RepresentationModel;

namespace Whisker.Engine.Content;

/// <summary>The keys every template knows: placement, art, sorting, shapes and the interface.</summary>
internal static class StandardKeys
{
    /// <summary>
    /// The TemplateReader constructor calls this, so these keys are in place before the game adds
    /// its own. Key stores by name, so a later registration under the same name replaces the
    /// handler given here.
    /// </summary>
    public static void Register(TemplateReader r)
    {
        r.Key("active", k => k.Node.SetActive(k.Bool));
        r.Key("at", k =>
        {
            // A lone number comes back from Floats as an array of one, so "at: 3" is refused by
            // the length check below.
            var f = Yaml.Floats(k.Value, k.Entry);
            if (f.Length is < 2 or > 3)
                throw k.Fail("at is [x, y] or [x, y, z]");
            // Two numbers keep the depth the node has: [3, 4] on a node at Z 5 gives (3, 4, 5).
            k.Node.LocalPosition = new Vector3(f[0], f[1], f.Length == 3 ? f[2] : k.Node.LocalPosition.Z);
        });
        // Runs after at, wherever it is written, so with at: [1, 2, 5] and z: 7 the node ends at Z
        // 7.
        r.Key("z", k => k.Node.LocalPosition = k.Node.LocalPosition with { Z = k.Float });
        r.Key("angle", k => k.Node.LocalRotation = k.Float);
        // A single number scales both axes alike: 2 becomes (2, 2).
        r.Key("scale", k => k.Node.LocalScale = k.Vec2);
        r.Key("sprite", k => Renderer(k).Sprite = k.Sprite(k.Text));
        // rig is applied before rect, so a node that has both has no UiRect from its own rect key
        // yet. That is why the written map is searched for "rect" as well as the node; testing the
        // component alone would give such a node a RigRenderer.
        r.Key("rig", k =>
        {
            var data = k.Content.Rig(k.Text) ?? throw k.Fail($"no rig '{k.Text}'");
            k.Node.Add<Rig>().Use(data);
            // On the interface canvas a rig draws in its rectangle; in the world it sorts like a sprite.
            if (k.Node.Get<UiRect>() != null || k.Entry.Map.Children.ContainsKey(new YamlScalarNode("rect")))
                k.Node.Add<UiRigImage>();
            else
                k.Node.Add<RigRenderer>();
        });
        // follow: a bone of the rig above the node, which the node keeps to.
        r.Key("follow", k => k.Node.Add(new BoneFollower { BoneName = k.Text }));
        // rig is applied earlier whatever the written order, so clip may stand above it. The name
        // is checked against the loaded data here so that a misspelt clip fails with the
        // template's line and the rig's file.
        r.Key("clip", k =>
        {
            var rig = k.Node.Get<Rig>() ?? throw k.Fail("clip goes with rig");
            if (!rig.Data.Clips.ContainsKey(k.Text))
                throw k.Fail($"no clip '{k.Text}' in {rig.Data.Path} ({rig.Data.File})");
            rig.SetClip(0, k.Text, loop: true);
        });
        // The cast drops the fraction, so 2.9 gives order 2. Sortable decides whether the group or
        // the drawable receives it.
        r.Key("order", k => Sortable(k, (d, v) => d.Order = v, (g, v) => g.Order = v, (int)k.Float));
        r.Key("layer", k =>
        {
            // Layer names are looked up on the stage the node belongs to, so the handler needs a
            // node that already has one.
            int layer = k.Node.Stage.Layers[k.Text];
            Sortable(k, (d, v) => d.Layer = v, (g, v) => g.Layer = v, layer);
        });
        r.Key("tint", k => Renderer(k).Tint = Yaml.Color(k.Value, k.Entry));
        // Fades the first of these that the node has at this moment: a world drawable, an
        // interface drawable, or else a UiGroup, added if missing. Position matters: image and
        // text are applied in written order, so alpha above image lands on a group, and alpha
        // below it lands on the image.
        r.Key("alpha", k =>
        {
            if (k.Node.Get<Drawable>() is { } d)
                d.Alpha = k.Float;
            else if (k.Node.Get<UiDrawable>() is { } u)
                u.Alpha = k.Float;
            else
                (k.Node.Get<UiGroup>() ?? k.Node.Add<UiGroup>()).Alpha = k.Float;
        });
        r.Key("flip", k => Renderer(k).FlipX = k.Bool);
        r.Key("shadow", k => Renderer(k).Shadow = k.Vec2);
        r.Key("silhouette", k =>
        {
            var sr = Renderer(k);
            // Only the exact word true picks the shared faint colour; any other value is parsed as
            // a colour.
            sr.Flat = k.Value is YamlScalarNode { Value: "true" } ? Palette.Silhouette : Yaml.Color(k.Value, k.Entry);
        });
        r.Key("group", k =>
        {
            var g = k.Node.Get<SortingGroup>() ?? k.Node.Add<SortingGroup>();
            // "group: true" only makes sure the group exists and leaves its order as it is; a
            // number also sets the order.
            if (k.Value is YamlScalarNode { Value: "true" })
                return;
            g.Order = (int)k.Float;
        });
        r.Key("collider", k => Collider(k));
        r.Key("trigger", k =>
        {
            // Touches the colliders present now, so trigger goes below collider. The trigger
            // sub-key of a collider mapping does the same for one collider alone.
            foreach (var c in k.Node.GetAll<Collider>())
                c.IsTrigger = k.Bool;
        });
        r.Key("body", k => Body(k));
        r.Key("hinge", k => Hinge(k));
        r.Key("physicsLayer", k =>
        {
            // Like trigger, this reaches only colliders that keys above it have added. The name is
            // resolved once and the number given to each of them.
            int layer = k.Node.Stage.Physics.LayerOf(k.Text);
            foreach (var c in k.Node.GetAll<Collider>())
                c.Layer = layer;
        });
        r.Key("mask", k =>
        {
            var m = k.Node.Add<Mask>();
            var f = Yaml.Floats(k.Value, k.Entry);
            if (f.Length != 4)
                throw k.Fail("mask is [minX, minY, maxX, maxY] in the node's space");
            // The four numbers are two corners, lowest first: [-1, -2, 3, 4] gives Min (-1, -2)
            // and Max (3, 4).
            m.Min = new Vector2(f[0], f[1]);
            m.Max = new Vector2(f[2], f[3]);
        });
        r.Key("masked", k =>
        {
            // Resolved once the whole template stands: the mask may be written after this node.
            string path = k.Text;
            var node = k.Node;
            node.Stage.AfterBuild(() =>
            {
                // The path is read from the nearest ancestor that has it, so alike things (a row of jars, each
                // with its own window) can each name their own; failing that, any node of that name.
                Mask? mask = null;
                // Climbs from the node towards the stage. The first mask met is kept, since later
                // finds are skipped once mask is set, while root goes on to the topmost node below
                // the stage root. Only if no ancestor had the path is that root searched in depth,
                // and a miss there fails with the line of this node.
                var root = node;
                for (var at = node; at != null && !at.IsStageRoot; at = at.Parent)
                {
                    root = at;
                    if (mask == null && at.Find(path)?.Get<Mask>() is { } found)
                        mask = found;
                }
                mask ??= root.FindDeep(path)?.Get<Mask>() ?? throw k.Fail($"no mask '{path}' in this template");
                // The mask is set on each drawable that Collect puts in the list. This also has to
                // wait for the build, as drawables added by later keys would be missed.
                var list = new List<Drawable>();
                node.Collect(list);
                foreach (var d in list)
                    d.Mask = mask;
            });
        });

        // The interface.
        r.Key("rect", k => Rect(k));
        r.Key("image", k =>
        {
            var img = k.Node.Get<UiImage>() ?? k.Node.Add<UiImage>();
            // A leading # means a colour, anything else a sprite name. In YAML the colour needs
            // quotes, because a # after a space starts a comment. A # further along is still part
            // of a sprite name.
            if (k.Text.StartsWith('#'))
                img.Color = Yaml.Color(k.Value, k.Entry);
            else
                img.Sprite = k.Sprite(k.Text);
        });
        // The sense is turned round: "stretch: true" switches PreserveAspect off. It needs the
        // image to exist, so it goes below image.
        r.Key("stretch", k => (k.Node.Get<UiImage>() ?? throw k.Fail("stretch goes with image")).PreserveAspect = !k.Bool);
        r.Key("raycast", k =>
        {
            // Applies to the interface drawables the node has so far, so raycast goes below image,
            // text or button.
            foreach (var d in k.Node.GetAll<UiDrawable>())
                d.RaycastTarget = k.Bool;
        });
        r.Key("text", k => Text(k));
        r.Key("button", k =>
        {
            k.Node.Add<UiButton>();
            // A button with no drawable yet gets an invisible image, so that the node has a
            // UiDrawable, the type that carries RaycastTarget.
            if (k.Node.Get<UiDrawable>() == null)
                k.Node.Add(new UiImage { Color = SkiaSharp.SKColors.Transparent });
        });
        r.Key("layout", k => Layout(k));
    }

    /// <summary>
    /// Fetches or adds, so sprite, tint, flip, shadow and silhouette all work on one renderer, and
    /// whichever comes first creates it.
    /// </summary>
    private static SpriteRenderer Renderer(KeyContext k) => k.Node.Get<SpriteRenderer>() ?? k.Node.Add<SpriteRenderer>();

    private static void Sortable(KeyContext k, Action<Drawable, int> onDrawable, Action<SortingGroup, int> onGroup, int value)
    {
        // A group takes precedence over a drawable on the same node. With group written below
        // order, the group is not there yet and the value goes to the drawable, or fails if there
        // is none. The two callbacks let order and layer share this choice.
        if (k.Node.Get<SortingGroup>() is { } g)
            onGroup(g, value);
        else if (k.Node.Get<Drawable>() is { } d)
            onDrawable(d, value);
        else
            throw k.Fail("order and layer go with a sprite or a group");
    }

    /// <summary>
    /// collider: box | circle | [w, h] | {box: [w, h], circle: r, points: [...], offset: [x, y], trigger: bool,
    /// layer: physics layer name}.
    /// </summary>
    internal static Collider Collider(KeyContext k)
    {
        var node = k.Node;
        // Null when the node has no drawable; only the fitted shapes need it. The sprite key has
        // already run by now, so its bounds can be used even if sprite is written lower down.
        var bounds = node.Get<Drawable>()?.LocalBounds;
        switch (k.Value)
        {
            case YamlScalarNode { Value: "box" }:
                {
                    var (min, max) = bounds ?? throw k.Fail("a fitted box needs a sprite on the node");
                    // Bounds from (-1, 0) to (3, 2) give size (4, 2) and offset (1, 1): the offset
                    // is the centre of the art, which need not be the node's origin.
                    return node.Add(new BoxCollider { Size = max - min, Offset = (min + max) / 2 });
                }
            case YamlScalarNode { Value: "circle" }:
                {
                    var (min, max) = bounds ?? throw k.Fail("a fitted circle needs a sprite on the node");
                    var size = max - min;
                    // The radius is half the longer side: art of 4 by 2 gives radius 2. The circle
                    // spans that side in full, but the corners of a square lie outside it.
                    return node.Add(new CircleCollider { Radius = MathF.Max(size.X, size.Y) / 2, Offset = (min + max) / 2 });
                }
            case YamlSequenceNode:
                // Vec2 also takes a list of one, so [3] is a 3 by 3 box.
                return node.Add(new BoxCollider { Size = k.Vec2 });
            case YamlMappingNode map:
                {
                    Collider c;
                    var m = map.Children;
                    // The shape is settled before the other sub-keys, so offset, trigger and layer
                    // may be written above it. If several shapes are given, box wins over circle
                    // and circle over points.
                    if (m.TryGetValue(new YamlScalarNode("box"), out var box))
                        c = new BoxCollider { Size = Yaml.Vec2(box, k.Entry) };
                    else if (m.TryGetValue(new YamlScalarNode("circle"), out var circle))
                        c = new CircleCollider { Radius = Yaml.Float(circle, k.Entry) };
                    else if (m.TryGetValue(new YamlScalarNode("points"), out var pts) && pts is YamlSequenceNode list)
                        c = new PolygonCollider { Points = list.Select(p => Yaml.Vec2(p, k.Entry)).ToArray() };
                    else
                        throw k.Fail("a collider is box, circle or points");
                    foreach (var (key, v) in m)
                    {
                        switch (((YamlScalarNode)key).Value)
                        {
                            case "offset":
                                c.Offset = Yaml.Vec2(v, k.Entry);
                                break;
                            case "trigger":
                                c.IsTrigger = Yaml.Bool(v, k.Entry);
                                break;
                            case "layer":
                                c.Layer = LayerOf(k, ((YamlScalarNode)v).Value ?? "");
                                break;
                            // Already read above; listed so that they do not count as unknown
                            // keys.
                            case "box" or "circle" or "points":
                                break;
                            default:
                                throw k.Fail($"unknown collider key '{((YamlScalarNode)key).Value}'");
                        }
                    }
                    // The collider joins the node only once all its settings are in.
                    return node.Add(c);
                }
            default:
                throw k.Fail("a collider is box, circle, [w, h] or a mapping");
        }
    }

    /// <summary>
    /// Turns the lookup's KeyNotFoundException into a template error that names the file and line.
    /// </summary>
    private static int LayerOf(KeyContext k, string name)
    {
        try
        {
            return k.Node.Stage.Physics.LayerOf(name);
        }
        catch (KeyNotFoundException)
        {
            throw k.Fail($"no physics layer '{name}'");
        }
    }

    /// <summary>body: dynamic | static | kinematic | {kind, mass, gravity, freezeRotation, friction, bounce, damping}.</summary>
    private static void Body(KeyContext k)
    {
        var rb = k.Node.Add<RigidBody>();
        // A single word sets the kind, in upper or lower case, and leaves the rest of the body at
        // its defaults. The mapping form likewise changes only what it names.
        if (k.Value is YamlScalarNode s)
        {
            rb.Kind = Enum.Parse<BodyKind>(s.Value ?? "", ignoreCase: true);
            return;
        }
        if (k.Value is not YamlMappingNode map)
            throw k.Fail("body is dynamic, static, kinematic or a mapping");
        foreach (var (key, v) in map.Children)
        {
            switch (((YamlScalarNode)key).Value)
            {
                case "kind": rb.Kind = Enum.Parse<BodyKind>(((YamlScalarNode)v).Value ?? "", ignoreCase: true); break;
                case "mass": rb.Mass = Yaml.Float(v, k.Entry); break;
                case "gravity": rb.GravityScale = Yaml.Float(v, k.Entry); break;
                case "freezeRotation": rb.FreezeRotation = Yaml.Bool(v, k.Entry); break;
                case "friction": rb.Friction = Yaml.Float(v, k.Entry); break;
                case "bounce": rb.Bounciness = Yaml.Float(v, k.Entry); break;
                case "damping": rb.LinearDamping = Yaml.Float(v, k.Entry); break;
                default: throw k.Fail($"unknown body key '{((YamlScalarNode)key).Value}'");
            }
        }
    }

    /// <summary>
    /// hinge: {anchor: [x, y], to: path of a node with a body, at: [x, y], motor: deg/s, speed: deg/s, torque: t,
    /// limits: [lo, hi]}. "motor" sets the motor running; "speed" sets it up but leaves it off for code to start.
    /// </summary>
    private static void Hinge(KeyContext k)
    {
        var j = k.Node.Add<HingeJoint>();
        if (k.Value is not YamlMappingNode map)
            throw k.Fail("hinge is a mapping");
        string? to = null;
        foreach (var (key, v) in map.Children)
        {
            switch (((YamlScalarNode)key).Value)
            {
                case "anchor": j.Anchor = Yaml.Vec2(v, k.Entry); break;
                case "at": j.ConnectedAnchor = Yaml.Vec2(v, k.Entry); break;
                // Only noted here, because the node it names may not be built yet; it is looked up
                // after the loop.
                case "to": to = ((YamlScalarNode)v).Value; break;
                case "motor":
                    // motor and speed write the same MotorSpeed, so if both are given the later
                    // one sets the speed, while the motor runs because motor was present.
                    j.UseMotor = true;
                    j.MotorSpeed = Yaml.Float(v, k.Entry);
                    break;
                case "speed": j.MotorSpeed = Yaml.Float(v, k.Entry); break;
                case "torque": j.MaxMotorTorque = Yaml.Float(v, k.Entry); break;
                case "limits":
                    {
                        var f = Yaml.Floats(v, k.Entry);
                        j.UseLimits = true;
                        // First and last number: [-45, 45] gives those two limits, and a single 30
                        // gives 30 for both, which leaves no range between them.
                        j.LowerLimit = f[0];
                        j.UpperLimit = f[^1];
                        break;
                    }
                default: throw k.Fail($"unknown hinge key '{((YamlScalarNode)key).Value}'");
            }
        }
        // Without to, Connected is left as the new joint has it.
        if (to == null)
            return;
        var node = k.Node;
        node.Stage.AfterBuild(() =>
        {
            // The search starts from the topmost node below the stage root, not from the nearest
            // ancestor as masked does, so a path in to is written from there.
            var root = node;
            while (root.Parent != null && !root.Parent.IsStageRoot)
                root = root.Parent;
            // The exact path is tried first, then a search in depth. The fallback applies only
            // when no node is found: a node found by path but lacking a body fails at once.
            // Waiting for AfterBuild means the target's own body key has run.
            j.Connected = (root.Find(to) ?? root.FindDeep(to))?.Get<RigidBody>()
                ?? throw k.Fail($"no body '{to}' in this template to hinge to");
        });
    }

    /// <summary>rect: {anchor: [x, y] | [x0, y0, x1, y1], pivot: [x, y], pos: [x, y], size: [w, h]}.</summary>
    private static void Rect(KeyContext k)
    {
        // Reuses a rectangle that is already there, and the mapping form changes only the sub-keys
        // it names.
        var rect = k.Node.Get<UiRect>() ?? k.Node.Add<UiRect>();
        if (k.Value is YamlScalarNode { Value: "fill" })
        {
            rect.Stretch();
            return;
        }
        if (k.Value is not YamlMappingNode map)
            throw k.Fail("rect is fill or a mapping of anchor, pivot, pos and size");
        foreach (var (key, v) in map.Children)
        {
            switch (((YamlScalarNode)key).Value)
            {
                case "anchor":
                    {
                        var f = Yaml.Floats(v, k.Entry);
                        // Two numbers pin both anchors to one point: [0.5, 1] makes AnchorMin and
                        // AnchorMax equal. Four set them apart, as in [0, 0, 1, 0.5], where
                        // AnchorMin is (0, 0) and AnchorMax is (1, 0.5).
                        if (f.Length == 2)
                            rect.AnchorMin = rect.AnchorMax = new Vector2(f[0], f[1]);
                        else if (f.Length == 4)
                        {
                            rect.AnchorMin = new Vector2(f[0], f[1]);
                            rect.AnchorMax = new Vector2(f[2], f[3]);
                        }
                        else
                            throw k.Fail("anchor is [x, y] or [minX, minY, maxX, maxY]");
                        break;
                    }
                case "pivot":
                    // pivot, pos and size are read by Vec2, so one number fills both axes: "pivot:
                    // 0.5" is (0.5, 0.5). anchor has no such short form.
                    rect.Pivot = Yaml.Vec2(v, k.Entry);
                    break;
                case "pos":
                    rect.AnchoredPosition = Yaml.Vec2(v, k.Entry);
                    break;
                case "size":
                    rect.SizeDelta = Yaml.Vec2(v, k.Entry);
                    break;
                default:
                    throw k.Fail($"unknown rect key '{((YamlScalarNode)key).Value}'");
            }
        }
    }

    /// <summary>text: "words" | {say: "words", size: 48, color: "#...", align: left, bold: true}.</summary>
    private static void Text(KeyContext k)
    {
        var t = k.Node.Get<UiText>() ?? k.Node.Add<UiText>();
        // A plain value replaces only the words; font size, colour and alignment stay as they are.
        if (k.Value is YamlScalarNode s)
        {
            t.Text = s.Value ?? "";
            return;
        }
        if (k.Value is not YamlMappingNode map)
            throw k.Fail("text is words or a mapping");
        foreach (var (key, v) in map.Children)
        {
            switch (((YamlScalarNode)key).Value)
            {
                case "say":
                    t.Text = ((YamlScalarNode)v).Value ?? "";
                    break;
                case "size":
                    t.FontSize = Yaml.Float(v, k.Entry);
                    break;
                case "color":
                    t.Color = Yaml.Color(v, k.Entry);
                    break;
                case "bold":
                    t.Bold = Yaml.Bool(v, k.Entry);
                    break;
                case "align":
                    // The names of TextAlign are matched without regard to case, so left and Left
                    // are the same.
                    t.Align = Enum.Parse<TextAlign>(((YamlScalarNode)v).Value ?? "", ignoreCase: true);
                    break;
                default:
                    throw k.Fail($"unknown text key '{((YamlScalarNode)key).Value}'");
            }
        }
    }

    /// <summary>layout: row | column | {grid: columns, cell: [w, h], spacing: s}.</summary>
    private static void Layout(KeyContext k)
    {
        var l = k.Node.Add<UiLayout>();
        switch (k.Value)
        {
            // The single words set only the direction; spacing is left at the layout's default.
            case YamlScalarNode { Value: "row" }:
                l.Direction = UiLayout.Kind.Row;
                break;
            case YamlScalarNode { Value: "column" }:
                l.Direction = UiLayout.Kind.Column;
                break;
            case YamlMappingNode map:
                foreach (var (key, v) in map.Children)
                {
                    switch (((YamlScalarNode)key).Value)
                    {
                        // In a mapping the value of row or column is the spacing: {row: 8} is a
                        // row with gaps of 8. A spacing key in the same mapping writes the same
                        // field, so the later of the two holds.
                        case "row":
                            l.Direction = UiLayout.Kind.Row;
                            l.Spacing = Yaml.Float(v, k.Entry);
                            break;
                        case "column":
                            l.Direction = UiLayout.Kind.Column;
                            l.Spacing = Yaml.Float(v, k.Entry);
                            break;
                        case "grid":
                            l.Direction = UiLayout.Kind.Grid;
                            // The value of grid is the number of columns, with any fraction
                            // dropped: {grid: 3, cell: [100, 80], spacing: 4} gives 3 columns, a
                            // cell of (100, 80) and spacing 4.
                            l.Columns = (int)Yaml.Float(v, k.Entry);
                            break;
                        case "cell":
                            l.Cell = Yaml.Vec2(v, k.Entry);
                            break;
                        case "spacing":
                            l.Spacing = Yaml.Float(v, k.Entry);
                            break;
                        default:
                            throw k.Fail($"unknown layout key '{((YamlScalarNode)key).Value}'");
                    }
                }
                break;
            default:
                throw k.Fail("layout is row, column or a mapping");
        }
    }
}

/// <summary>The board's few fixed colours that code needs.</summary>
public static class Palette
{
    /// <summary>Cocoa: outlines of touchable things.</summary>
    public static readonly SkiaSharp.SKColor Cocoa = new(0x5B, 0x40, 0x38);

    /// <summary>The faint shape that shows where a thing belongs.</summary>
    public static readonly SkiaSharp.SKColor Silhouette = new(0x5B, 0x40, 0x38, 0x55);
}
