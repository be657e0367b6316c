/*
 * Checks the path from content on disk to pixels: scene files built into nodes, sounds decoded
 * ahead of use, and SVG symbols turned into raster copies. Scene tests write a small content
 * folder with Fixture, or use the game's own, open a stage on it with Boot.NewStage and
 * instantiate a level by its path. A booted stage leaves static state behind, so those tests end
 * with Boot.ResetStatics. The art tests work on an SVG held in the code and the band test on the
 * game's backdrops, and both judge the result by reading pixels or byte counts.
 */
using Whisker.Engine.Content;
using Whisker.Game.Host;
using Xunit;

namespace Whisker.Tests;

public class ContentTests
{
    /// <summary>
    /// Writes a minimal content root to a new temporary folder and returns its path. The given yaml
    /// becomes the scene of levels/bad, and the one sprite it can name is cup, a circle in the art
    /// file beside it.
    /// </summary>
    private static string Fixture(string yaml)
    {
        var dir = Directory.CreateTempSubdirectory("whisker-content-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "levels/bad"));
        File.WriteAllText(Path.Combine(dir, "levels/bad/scene.yaml"), yaml);
        File.WriteAllText(Path.Combine(dir, "levels/bad/art.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\"><symbol id=\"cup\" viewBox=\"-50 -50 100 100\"><circle r=\"40\" fill=\"#f00\"/></symbol></svg>");
        File.WriteAllText(Path.Combine(dir, "main.yaml"), "- { name: GameEntry, camera: 9.6 }\n");
        return dir;
    }

    [Theory]
    [InlineData("- name: a\n  sprit: cup\n", "scene.yaml:2", "unknown key 'sprit'")]
    [InlineData("- name: a\n  children:\n    - { name: b, sprite: cap }\n", "scene.yaml:3", "no sprite 'cap'")]
    [InlineData("- name: a\n  sprite: cup\n  at: [1]\n", "scene.yaml:1", "at is [x, y]")]
    [InlineData("- name: a\n  collider: { box: [1, 1], layer: Layer9 }\n", "scene.yaml:1", "no physics layer 'Layer9'")]
    public void A_misspelt_key_or_sprite_fails_with_the_file_line_and_name(string yaml, string where, string what)
    {
        var dir = Fixture(yaml);
        using var stage = Boot.NewStage(dir, new Whisker.Engine.Platform.Services(), TestGame.Phone, 1);
        // The stage itself opens without complaint; the error comes when the scene is
        // instantiated.
        var e = Assert.Throws<FormatException>(() => stage.Instantiate("levels/bad", null));
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Boot.ResetStatics();
    }

    [Fact]
    public async Task A_level_s_sounds_decoded_ahead_are_the_sounds_decoded_when_asked_for()
    {
        // A copy of the level's sounds, and one of another level's whose name starts alike.
        var root = Directory.CreateTempSubdirectory("whisker-sounds-").FullName;
        var from = Path.Combine(Boot.FindContent(), "audio", "addon");
        var to = Path.Combine(root, "audio", "addon");
        Directory.CreateDirectory(to);
        // The prefix to be fetched is "32-", with its dash. 3-brush begins with the same digit but
        // must not be taken along.
        string[] mine = ["32-water", "32-flower1", "32-flower2"];
        foreach (var name in mine.Append("3-brush"))
            File.Copy(Path.Combine(from, name + ".ogg"), Path.Combine(to, name + ".ogg"));
        var ahead = new ContentStore(root);
        ahead.Prefetch("audio/addon", "32-");
        // Waited for before the files are deleted, or a sound might vanish before it was read.
        await ahead.Prefetched;
        // Gone from the disk, the level's own are still there, decoded; the other level's is not.
        foreach (var f in Directory.GetFiles(to))
            File.Delete(f);
        // The reference: a second store on the game's own content, which decodes each clip when
        // asked.
        var asked = new ContentStore(Boot.FindContent());
        foreach (var name in mine)
        {
            var a = ahead.Clip("audio/addon/" + name);
            var b = asked.Clip("audio/addon/" + name)!;
            Assert.True(a != null && a.Samples.AsSpan().SequenceEqual(b.Samples), name);
        }
        // Shows both that the prefetch kept to its prefix and that a clip with no file comes back
        // as null, not as an exception.
        Assert.Null(ahead.Clip("audio/addon/3-brush"));
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_collider_can_be_put_on_a_named_physics_layer()
    {
        // The two ways of writing a collider: a map that can name a layer, and a bare size, which
        // lands on layer 0.
        var dir = Fixture("- { name: a, collider: { box: [1, 1], layer: Layer1 } }\n- { name: b, collider: [1, 1] }\n");
        using var stage = Boot.NewStage(dir, new Whisker.Engine.Platform.Services(), TestGame.Phone, 1);
        var node = stage.Instantiate("levels/bad", null);
        Assert.Equal(stage.Physics.LayerOf("Layer1"), node.Require("a").Need<Whisker.Engine.Physics.Collider>().Layer);
        Assert.Equal(0, node.Require("b").Need<Whisker.Engine.Physics.Collider>().Layer);
        Boot.ResetStatics();
    }

    [Fact]
    public void Every_scene_of_the_game_builds()
    {
        var root = Boot.FindContent();
        using var stage = Boot.NewStage(root, new Whisker.Engine.Platform.Services(), TestGame.Phone, 1);
        // The scenes are searched for on disk, so a newly added level is covered without a change
        // here.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "levels"), "scene.yaml", SearchOption.AllDirectories))
        {
            // Instantiate takes the folder relative to the content root, with forward slashes on
            // any platform: root/levels/x/scene.yaml becomes levels/x.
            string path = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
            var node = stage.Instantiate(path, null);
            Assert.NotEmpty(node.Children);
            // Each scene is taken down before the next is built, so that they do not pile up on
            // one stage.
            node.Destroy();
        }
        Boot.ResetStatics();
    }

    [Fact]
    public void A_masked_path_is_read_from_the_nearest_ancestor_that_has_it()
    {
        // Both groups hold a jar of the same name, so a search from the top would give one jar to
        // both labels. The node far has no jar above it and needs the full path.
        var dir = Fixture("""
            - name: g1
              children:
                - name: jar
                  mask: [-1, -1, 1, 1]
                  children: [{ name: label, sprite: cup, masked: jar }]
            - name: g2
              children:
                - name: jar
                  mask: [-1, -1, 1, 1]
                  children: [{ name: label, sprite: cup, masked: jar }]
            - { name: far, sprite: cup, masked: g2/jar }
            """);
        using var stage = Boot.NewStage(dir, new Whisker.Engine.Platform.Services(), TestGame.Phone, 1);
        var root = stage.Instantiate("levels/bad", null);
        Whisker.Engine.Drawing.Mask MaskOf(string path) => root.Require(path).Get<Whisker.Engine.Drawing.Mask>()!;
        Whisker.Engine.Drawing.Mask? UsedBy(string path) => root.Require(path).Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Mask;
        // Two alike jars, each label in its own jar's window, and a full path from the top.
        Assert.Same(MaskOf("g1/jar"), UsedBy("g1/jar/label"));
        Assert.Same(MaskOf("g2/jar"), UsedBy("g2/jar/label"));
        Assert.Same(MaskOf("g2/jar"), UsedBy("far"));
        Boot.ResetStatics();
    }
}

public class ArtTests
{
    // A symbol reaches its fill through a gradient that borrows its stops from another, and its shape through a
    // use of an element nested in a definition; the file's other definitions it never points at.
    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink">
        <defs>
          <linearGradient id="stops"><stop offset="0" stop-color="#0000FF"/><stop offset="1" stop-color="#0000FF"/></linearGradient>
          <linearGradient id="fill" xlink:href="#stops"/>
          <g id="shapes"><rect id="square" x="-40" y="-40" width="80" height="80"/></g>
          <radialGradient id="unused"><stop offset="0" stop-color="#FF0000"/></radialGradient>
        </defs>
        <style>.warm { fill: #FF8000; }</style>
        <symbol id="tile" viewBox="-50 -50 100 100"><use href="#square" fill="url(#fill)"/></symbol>
        <symbol id="dot" viewBox="-50 -50 100 100"><circle r="30" class="warm"/></symbol>
        </svg>
        """;

    /// <summary>
    /// Draws the sprite at scale 1 and reads its middle pixel. Both test symbols are centred in
    /// their view box and cover that point, so the pixel shows the fill and no edge blending.
    /// </summary>
    private static SkiaSharp.SKColor Centre(Whisker.Engine.Drawing.Sprite sprite)
    {
        var image = sprite.RasterFor(1, out _);
        using var bmp = SkiaSharp.SKBitmap.FromImage(image);
        return bmp.GetPixel(bmp.Width / 2, bmp.Height / 2);
    }

    [Fact]
    public void A_symbol_gets_the_definitions_it_points_at_through_others_and_the_styles()
    {
        using var art = new Whisker.Engine.Drawing.Art("test.svg", Svg);
        Whisker.Engine.Drawing.Art.BuildAll([(art, "tile"), (art, "dot")]);
        // Both stops of the borrowed gradient are the same blue, so the colour is exact wherever
        // it is sampled. Had the reference to the stops been lost, the blue would be missing.
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 0xFF), Centre(art.Get("tile")!));
        Assert.Equal(new SkiaSharp.SKColor(0xFF, 0x80, 0), Centre(art.Get("dot")!));
    }

    [Fact]
    public void A_zoom_leaves_a_sprite_with_copies_at_its_last_few_scales_only()
    {
        using var art = new Whisker.Engine.Drawing.Art("test.svg", Svg);
        using var fresh = new Whisker.Engine.Drawing.Art("test.svg", Svg);
        var tile = art.Get("tile")!;
        // One scale after another, each the only one its frame draws.
        var scales = new List<float>();
        // Gives eleven scales, from 1 down to about 0.107; the next, about 0.086, falls below the
        // bound.
        for (float scale = 1; scale > 0.1f; scale *= 0.8f)
            scales.Add(scale);
        foreach (float scale in scales)
            Whisker.Engine.Drawing.Sprite.RasteriseAll([(tile, scale)]);
        // The yardstick is an untouched sprite drawn at just the last MaxSteps scales. Equal byte
        // counts mean that the zoomed one has let its earlier copies go.
        var last = fresh.Get("tile")!;
        foreach (float scale in scales.TakeLast(Whisker.Engine.Drawing.Sprite.MaxSteps))
            last.RasterFor(scale, out _);
        Assert.Equal(last.RasterBytes, tile.RasterBytes);
        // A scale let go is made anew, the same.
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 0xFF), Centre(tile));
    }
}

public class RasterBandTests
{
    [Theory]
    [InlineData("rooms/kitchen#kitchen-table", 1.5f)]
    [InlineData("levels/level29#l29-bathroom", 0.5f)]
    [InlineData("levels/level29#l29-bathroom", 1f)]
    [InlineData("rooms/living#living-back", 0.7f)]
    public void A_backdrop_drawn_in_bands_side_by_side_is_the_backdrop_drawn_at_once(string name, float scale)
    {
        var store = new Whisker.Engine.Content.ContentStore(Whisker.Game.Host.Boot.FindContent());
        var sprite = store.Sprite(name) ?? throw new InvalidOperationException($"no sprite {name}");
        // The scale really used comes back in rs and may differ from the one asked for, so the
        // comparison drawing below has to use rs.
        var copy = sprite.RasterFor(scale, out float rs);
        // A precondition of the test: below 262144 pixels the copy would not be drawn in bands and
        // the comparison would prove nothing. The cast keeps the product from overflowing an int.
        Assert.True((long)copy.Width * copy.Height >= 512 * 512, $"{name} at {scale} is big enough to be drawn in bands");
        using var once = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(copy.Width, copy.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        var c = once.Canvas;
        c.Clear(SkiaSharp.SKColors.Transparent);
        // Canvas transforms apply to a point in reverse order of the calls: the box's corner moves
        // to the origin, is scaled, then shifted by one pixel. The corner thus lands at (1, 1),
        // leaving the same one-pixel margin as in the copy.
        c.Translate(1, 1);
        c.Scale(rs);
        c.Translate(-sprite.Box.Left, -sprite.Box.Top);
        c.DrawPicture(sprite.Picture);
        using var a = SkiaSharp.SKBitmap.FromImage(copy);
        using var whole = once.Snapshot();
        using var b = SkiaSharp.SKBitmap.FromImage(whole);
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        int off = 0, worst = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            // Bytes are widened to int before the subtraction, so the difference cannot wrap. A
            // difference of 1 in a channel is let pass as rounding; anything more, such as a seam
            // between bands, counts as a fault.
            int d = Math.Abs(pa[i] - pb[i]);
            worst = Math.Max(worst, d);
            if (d > 1)
                off++;
        }
        Assert.True(off == 0, $"{name}: {off} bytes differ by more than 1, the worst by {worst}");
    }
}
