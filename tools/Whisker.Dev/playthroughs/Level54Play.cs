using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Puts the photo together by its tear lines, as a player would: looks at each piece's outline, finds which
/// torn edges fit against each other, leaving the straight edges of the print for its border, and so works
/// out how the pieces lie in the whole photo. Then clears the top half of the table and lays the photo out
/// there, each piece beside one already down; when the cat has dropped the last piece, fits that one too.
/// </summary>
public sealed class Level54Play : Playthrough
{
    public override int ClassNumber => 54;

    /// <summary>Where the middle of the photo is laid out, in world units.</summary>
    private static readonly Vector2 Centre = new(0, 4.8f);

    /// <summary>A margin kept clear around the photo's place, in world units.</summary>
    private const float Margin = 0.3f;

    /// <summary>Where pieces in the way are put down, the table's lower half; the emptiest is taken first.</summary>
    private static readonly Vector2[] Staging =
    [
        new(-3.4f, -1.3f), new(0, -1.2f), new(3.4f, -1.3f), new(-3.4f, -4.4f), new(0, -4.2f), new(3.4f, -3.9f),
        new(-3.5f, -7.5f), new(-0.3f, -7.6f), new(1.6f, -2.8f), new(-1.7f, -2.9f), new(-1.8f, -6.0f),
    ];

    public override async Task Play(Player p)
    {
        var table = p.Scene.Require("pieces");
        while (!table.ActiveInTree)
            await p.Seconds(0.1);
        await p.Seconds(1.2);

        var shown = Shown(table);
        // A good look at every piece, one a frame, as a player takes them in; then the pairs are thought over.
        var shapes = new Dictionary<Node, Outline>();
        foreach (var piece in shown)
        {
            shapes[piece] = new Outline(piece);
            await p.Frame();
        }
        var fits = await p.Think(() =>
        {
            var grid = new Votes(shown.Max(a => shown.Max(b => Votes.For(shapes[a], shapes[b]))));
            var found = new Dictionary<(Node, Node), Join>();
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                {
                    var f = Fit(shapes[shown[i]], shapes[shown[j]], grid);
                    found[(shown[i], shown[j])] = f;
                    found[(shown[j], shown[i])] = f with { Offset = -f.Offset };
                }
            return found;
        });
        var layout = Solve(shown, shapes, fits);

        // The photo's outline laid out around its middle, and where that puts each piece.
        var (lo, hi) = Extent(layout, shapes);
        var shift = Centre - (lo + hi) / 2;
        var half = (hi - lo) / 2 + new Vector2(Margin);
        var photo = layout.ToDictionary(kv => kv.Key, kv => kv.Value + shift);

        // Make room: every piece lying where the photo will go is moved down the table.
        foreach (var piece in shown.Where(c => InPhoto(c, shapes[c], half)).ToList())
        {
            var spot = Staging.OrderByDescending(s => shown.Where(o => o != piece).Min(o => Vector2.Distance(o.XY, s))).First();
            await Carry(p, piece, shapes[piece], spot);
        }

        // Lay the photo out from its first piece, each next one beside one already down.
        foreach (var piece in PlacingOrder(layout, fits))
            // Let go a little off the exact place, as a hand would; the snap sets it right.
            await Carry(p, piece, shapes[piece], photo[piece] + new Vector2(0.12f, -0.09f));

        // The cat brings the last piece: once it lies still and the cat has gone, it is free to take.
        Node? last = null;
        for (int i = 0; i < 1200 && last == null; i++)
        {
            await p.Frame();
            last = Shown(table).FirstOrDefault(n => !shapes.ContainsKey(n));
        }
        if (last == null)
            return;
        p.Middle();
        await Still(p, last);
        await p.Seconds(0.8);
        var lastShape = new Outline(last);
        // Of the places where it fits against a piece, the one where its torn edges meet the most of the photo.
        // Where the pieces lie is read here, on the game's thread; the thinking only reads the outlines.
        var lying = shown.ToDictionary(n => n, n => n.XY);
        var places = await p.Think(() =>
        {
            var grid = new Votes(shown.Max(n => Votes.For(shapes[n], lastShape)));
            return shown.Select(n => (Piece: n, Fit: Fit(shapes[n], lastShape, grid)))
                .Where(f => f.Fit.Score >= Outline.LeastFit)
                .Select(f => lying[f.Piece] + f.Fit.Offset).ToList();
        });
        if (places.Count == 0)
            return;
        var target = places.MaxBy(at => shown.Sum(n => Math.Max(0, lastShape.Meets(shapes[n], n.XY - at))));
        await Carry(p, last, lastShape, target + new Vector2(-0.1f, 0.1f));
        await p.Seconds(2);
    }

    private static List<Node> Shown(Node table) =>
        table.Children.Where(c => c.ActiveInTree && c.Get<SpriteRenderer>() is { Enabled: true, Sprite: not null }).ToList();

    private static async Task Still(Player p, Node piece)
    {
        var was = piece.XY;
        for (int still = 0, i = 0; still < 20 && i < 600; i++)
        {
            await p.Frame();
            still = Vector2.Distance(piece.XY, was) < 1e-4f ? still + 1 : 0;
            was = piece.XY;
        }
    }

    /// <summary>
    /// Where each piece lies in the whole photo, from the first: the strongest fits taken first, each joining
    /// two pieces not yet joined, until every piece is placed against another.
    /// </summary>
    private static Dictionary<Node, Vector2> Solve(List<Node> pieces, Dictionary<Node, Outline> shapes, Dictionary<(Node, Node), Join> fits)
    {
        // Groups joined so far, each with its pieces' places relative to the group's first.
        var groups = pieces.ToDictionary(n => n, n => new Dictionary<Node, Vector2> { [n] = Vector2.Zero });
        foreach (var ((a, b), f) in fits.Where(f => f.Value.Score >= Outline.LeastFit).OrderByDescending(f => f.Value.Score))
        {
            var ga = groups[a];
            var gb = groups[b];
            if (ga == gb)
                continue;
            // b lies at a + offset: bring b's group into a's, unless that lays a piece over another.
            var move = ga[a] + f.Offset - gb[b];
            if (ga.Any(m => gb.Any(o => shapes[m.Key].Overlaps(shapes[o.Key], o.Value + move - m.Value))))
                continue;
            foreach (var (n, at) in gb)
            {
                ga[n] = at + move;
                groups[n] = ga;
            }
        }
        return groups[pieces[0]];
    }

    /// <summary>From the piece at the top left, each next piece one that fits against a piece already placed.</summary>
    private static List<Node> PlacingOrder(Dictionary<Node, Vector2> layout, Dictionary<(Node, Node), Join> fits)
    {
        var first = layout.Keys.OrderBy(n => layout[n].X - layout[n].Y).First();
        var order = new List<Node> { first };
        var left = layout.Keys.Where(n => n != first).ToList();
        while (left.Count > 0)
        {
            var next = left.Select(n => (Piece: n, Touch: order.Max(o => fits[(o, n)] is var f
                    && f.Score >= Outline.LeastFit && Vector2.Distance(layout[o] + f.Offset, layout[n]) < 0.2f ? f.Score : 0)))
                .MaxBy(c => c.Touch).Piece;
            order.Add(next);
            left.Remove(next);
        }
        return order;
    }

    private static (Vector2 Lo, Vector2 Hi) Extent(Dictionary<Node, Vector2> layout, Dictionary<Node, Outline> shapes)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var (n, at) in layout)
        {
            lo = Vector2.Min(lo, at + shapes[n].Lo);
            hi = Vector2.Max(hi, at + shapes[n].Hi);
        }
        return (lo, hi);
    }

    /// <summary>True when any of the piece's outline lies where the photo is laid out.</summary>
    private static bool InPhoto(Node piece, Outline shape, Vector2 half) =>
        shape.Edge.Any(e => MathF.Abs(piece.XY.X + e.At.X - Centre.X) < half.X && MathF.Abs(piece.XY.Y + e.At.Y - Centre.Y) < half.Y);

    /// <summary>Presses the piece where it shows on top and carries it until its middle is at the target.</summary>
    private static async Task Carry(Player p, Node piece, Outline shape, Vector2 target)
    {
        if (GrabPoint(p, piece, shape) is not { } at)
            return;
        await p.Press(at);
        await p.Seconds(0.1);
        await p.MoveTo(target);
        await p.Seconds(0.1);
        await p.Lift();
        await p.Seconds(0.35);
    }

    /// <summary>
    /// A point well inside the piece where the screen shows the piece's own picture, so nothing lies over it:
    /// the nearest such point to its middle.
    /// </summary>
    private static Vector2? GrabPoint(Player p, Node piece, Outline shape)
    {
        using var sight = p.Look();
        foreach (var local in shape.Inside.OrderBy(v => v.LengthSquared()))
        {
            bool seen = true;
            foreach (var d in (ReadOnlySpan<Vector2>)[Vector2.Zero, new(0.08f, 0), new(-0.08f, 0), new(0, 0.08f), new(0, -0.08f)])
            {
                var own = shape.ColourAt(local + d);
                var drawn = sight.At(p.ToScreen(piece.XY + local + d));
                if (Math.Abs(own.Red - drawn.Red) + Math.Abs(own.Green - drawn.Green) + Math.Abs(own.Blue - drawn.Blue) > 45)
                {
                    seen = false;
                    break;
                }
            }
            if (seen)
                return piece.XY + local;
        }
        return null;
    }

    /// <summary>How well two outlines fit together: how much of their torn edges meet, and where b then lies from a.</summary>
    /// <summary>How many of the most voted offsets are looked at closely.</summary>
    private const int Candidates = 40;

    public readonly record struct Join(int Score, Vector2 Offset);

    /// <summary>
    /// Finds the one offset at which most of the torn edge of b meets the torn edge of a, face to face: every
    /// pair of edge points facing each other votes for the offset that would bring them together. An offset at
    /// which the two pictures would lie over each other is no fit.
    /// </summary>
    private static Join Fit(Outline a, Outline b, Votes grid)
    {
        const int R = Outline.Grid;
        int span = Votes.Span(a, b);
        int size = 2 * span + 1;
        var votes = grid.Cleared(size * size);
        var voted = new List<int>();
        foreach (var ea in a.Torn)
            foreach (var eb in b.Torn)
            {
                if (Vector2.Dot(ea.Normal, eb.Normal) > -0.7f)
                    continue;
                var d = (ea.At - eb.At) * R;
                int x = (int)MathF.Round(d.X) + span, y = (int)MathF.Round(d.Y) + span;
                if (x > 0 && y > 0 && x < size - 1 && y < size - 1 && votes[y * size + x]++ == 0)
                    voted.Add(y * size + x);
            }
        int Around(int at)
        {
            int s = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    s += votes[at + dy * size + dx];
            return s;
        }
        // The offsets most voted for are tried for how much of the two edges really meet there.
        var best = new Join(0, Vector2.Zero);
        foreach (int at in voted.Select(v => (At: v, Sum: Around(v))).Where(v => v.Sum >= Outline.LeastFit)
            .OrderByDescending(v => v.Sum).Take(Candidates).Select(v => v.At))
        {
            int cx = at % size, cy = at / size;
            // The middle of the votes around the peak, for the offset to within a fraction of a grid step.
            var sum = Vector2.Zero;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    sum += new Vector2(cx + dx - span, cy + dy - span) * votes[(cy + dy) * size + cx + dx];
            var offset = sum / Around(at) / R;
            int meet = Math.Min(a.Meets(b, offset), b.Meets(a, -offset));
            if (meet > best.Score && !a.Overlaps(b, offset))
                best = new Join(meet, offset);
        }
        return best;
    }

    /// <summary>
    /// The grid the fits count their votes in, one for a run of them, made at once for the largest: it goes when
    /// they are done. Taken from the shared pool, the grids (a megabyte and more each) were kept by it for good,
    /// on every processor the play had run on, and counted in the game's memory.
    /// </summary>
    private sealed class Votes(int most)
    {
        private readonly int[] cells = new int[most];

        /// <summary>How far, in grid steps, b may lie from a for their outlines to touch, and a little more.</summary>
        public static int Span(Outline a, Outline b) => (int)MathF.Ceiling((a.Hi - a.Lo + b.Hi - b.Lo).Length() * Outline.Grid) + 4;

        /// <summary>The cells a fit of a and b counts its votes in.</summary>
        public static int For(Outline a, Outline b)
        {
            int side = 2 * Span(a, b) + 1;
            return side * side;
        }

        public int[] Cleared(int count)
        {
            Array.Clear(cells, 0, count);
            return cells;
        }
    }

    /// <summary>
    /// A piece's outline as it is drawn: its sprite's picture drawn into a small grid, the grid's edge points
    /// with the way each faces, split into the straight edges of the print and the torn ones.
    /// </summary>
    private sealed class Outline
    {
        /// <summary>Grid points a world unit.</summary>
        public const int Grid = 50;

        /// <summary>Fewer meeting edge points than this is no fit, but chance.</summary>
        public const int LeastFit = 12;

        /// <summary>An edge this long and straight is the print's own border, in grid points.</summary>
        private const int StraightRun = 24;

        /// <summary>Half the width of the dark line drawn along every edge, world units.</summary>
        private const float LineHalf = 0.03f;

        private readonly SKColor[] colours;
        private readonly bool[] solid;
        private readonly Vector2?[] torn;
        private readonly int w, h;
        private readonly Vector2 corner;

        /// <summary>The outline's corners relative to the piece's middle, world units.</summary>
        public Vector2 Lo { get; }

        public Vector2 Hi { get; }

        public List<(Vector2 At, Vector2 Normal)> Edge { get; } = [];

        public List<(Vector2 At, Vector2 Normal)> Torn { get; } = [];

        /// <summary>Points well inside the piece, relative to its middle.</summary>
        public List<Vector2> Inside { get; } = [];

        public Outline(Node piece)
        {
            var sprite = piece.Need<SpriteRenderer>().Sprite!;
            var box = sprite.Box;
            float scale = Grid / Sprite.PixelsPerUnit;
            w = (int)MathF.Ceiling(box.Width * scale) + 2;
            h = (int)MathF.Ceiling(box.Height * scale) + 2;
            // Grid point (0, 0) is the box's top-left corner, one point out.
            corner = new Vector2(box.Left - 1 / scale, box.Top - 1 / scale);
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                canvas.Translate(-corner.X, -corner.Y);
                canvas.DrawPicture(sprite.Picture);
            }
            colours = new SKColor[w * h];
            solid = new bool[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    colours[y * w + x] = bitmap.GetPixel(x, y);
                    solid[y * w + x] = colours[y * w + x].Alpha > 128;
                }
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            var edgeGrid = new Vector2?[w * h];
            for (int y = 1; y < h - 1; y++)
                for (int x = 1; x < w - 1; x++)
                {
                    if (!solid[y * w + x])
                        continue;
                    var at = Local(x, y);
                    lo = Vector2.Min(lo, at);
                    hi = Vector2.Max(hi, at);
                    if (solid[y * w + x - 1] && solid[y * w + x + 1] && solid[(y - 1) * w + x] && solid[(y + 1) * w + x])
                    {
                        if (Deep(x, y, 5) && x % 2 == 0 && y % 2 == 0)
                            Inside.Add(at);
                        continue;
                    }
                    // Facing away from the solid points around it.
                    var away = Vector2.Zero;
                    for (int dy = -2; dy <= 2; dy++)
                        for (int dx = -2; dx <= 2; dx++)
                            if (Solid(x + dx, y + dy))
                                away -= new Vector2(dx, -dy);
                    if (away.LengthSquared() < 1e-6f)
                        continue;
                    edgeGrid[y * w + x] = Vector2.Normalize(away);
                }
            Lo = lo;
            Hi = hi;
            torn = new Vector2?[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (edgeGrid[y * w + x] is { } n)
                    {
                        // The tear itself runs down the middle of the dark line drawn along the edge.
                        var e = (Local(x, y) - n * LineHalf, n);
                        Edge.Add(e);
                        if (!Straight(edgeGrid, x, y, n))
                        {
                            Torn.Add(e);
                            var (tx, ty) = GridOf(e.Item1);
                            if (tx >= 0 && ty >= 0 && tx < w && ty < h)
                                torn[ty * w + tx] = n;
                        }
                    }
        }

        /// <summary>True when the edge runs straight along a row or a column for a long way through this point.</summary>
        private bool Straight(Vector2?[] edges, int x, int y, Vector2 n)
        {
            bool across = MathF.Abs(n.Y) > 0.9f, along = MathF.Abs(n.X) > 0.9f;
            if (!across && !along)
                return false;
            int run = 1;
            foreach (int dir in (ReadOnlySpan<int>)[-1, 1])
                for (int k = 1; k < StraightRun; k++)
                {
                    int px = across ? x + dir * k : x, py = across ? y : y + dir * k;
                    if (px < 0 || py < 0 || px >= w || py >= h || edges[py * w + px] is not { } m || Vector2.Dot(m, n) < 0.9f)
                        break;
                    run++;
                }
            return run >= StraightRun;
        }

        private bool Deep(int x, int y, int r)
        {
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                    if (!Solid(x + dx, y + dy))
                        return false;
            return true;
        }

        private bool Solid(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && solid[y * w + x];

        /// <summary>A grid point's place relative to the piece's middle, world units, y up.</summary>
        private Vector2 Local(int x, int y)
        {
            var art = corner + new Vector2(x + 0.5f, y + 0.5f) * (Sprite.PixelsPerUnit / Grid);
            return new Vector2(art.X, -art.Y) / Sprite.PixelsPerUnit;
        }

        private (int X, int Y) GridOf(Vector2 local)
        {
            var art = new Vector2(local.X, -local.Y) * Sprite.PixelsPerUnit;
            var g = (art - corner) * (Grid / Sprite.PixelsPerUnit);
            return ((int)MathF.Floor(g.X), (int)MathF.Floor(g.Y));
        }

        public SKColor ColourAt(Vector2 local)
        {
            var (x, y) = GridOf(local);
            return x >= 0 && y >= 0 && x < w && y < h ? colours[y * w + x] : SKColors.Transparent;
        }

        /// <summary>
        /// True when, with the other piece's middle at <paramref name="offset"/> from this one's, the two
        /// pictures lie over each other by more than the width of their edges.
        /// </summary>
        /// <summary>
        /// How many of this piece's torn edge points have a torn edge point of the other, facing them, within a
        /// grid step, the other's middle being at <paramref name="offset"/> from this one's.
        /// </summary>
        public int Meets(Outline other, Vector2 offset)
        {
            int meet = 0, miss = 0;
            foreach (var (at, normal) in Torn)
            {
                var (x, y) = other.GridOf(at - offset);
                bool found = false;
                for (int dy = -1; dy <= 1 && !found; dy++)
                    for (int dx = -1; dx <= 1 && !found; dx++)
                        found = other.TornAt(x + dx, y + dy) is { } n && Vector2.Dot(n, normal) < -0.5f;
                if (found)
                    meet++;
                else if (other.Near(x, y, Reach))
                    miss++;
            }
            // An edge that runs on alongside the other without meeting it is torn some other way.
            return meet - 2 * miss;
        }

        /// <summary>How near, in grid steps, an edge that does not meet the other counts as running alongside it.</summary>
        private const int Reach = 6;

        private bool Near(int x, int y, int r)
        {
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                    if (Solid(x + dx, y + dy))
                        return true;
            return false;
        }

        private Vector2? TornAt(int x, int y) => x >= 0 && y >= 0 && x < w && y < h ? torn[y * w + x] : null;

        public bool Overlaps(Outline other, Vector2 offset)
        {
            int both = 0, mine = 0;
            foreach (var at in Inside)
            {
                mine++;
                var (x, y) = other.GridOf(at - offset);
                if (other.Solid(x, y))
                    both++;
            }
            return both > mine / 50 + 2;
        }
    }
}
