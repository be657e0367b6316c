using System.Numerics;
using Xunit;

namespace Whisker.Tests;

public class RendererTests
{
    [Fact]
    public void A_still_frame_is_not_drawn_again_and_any_change_is()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        var r = h.Stage.Renderer;
        r.Changed(1080, 1920);
        h.Step();
        Assert.False(r.Changed(1080, 1920), "nothing moved");
        var frame = h.Level!.rootView.Require("items/hills");
        frame.LocalRotation += 1;
        Assert.True(r.Changed(1080, 1920), "a frame turned");
        Assert.False(r.Changed(1080, 1920));
        frame.Get<Whisker.Engine.Drawing.SpriteRenderer>()!.Alpha = 0.5f;
        Assert.True(r.Changed(1080, 1920), "a frame faded");
        Assert.True(r.Changed(1080, 2400), "the screen changed");
    }

    private sealed class Counted(bool covers) : Whisker.Engine.Ui.UiDrawable
    {
        public int draws;

        public override bool CoversCanvas => covers;

        public override void Draw(SkiaSharp.SKCanvas canvas, Vector2 size, float alpha) => draws++;
    }

    [Fact]
    public void What_lies_under_an_opaque_cover_is_not_drawn_and_what_lies_over_it_is()
    {
        using var h = TestGame.Start();
        h.StepSeconds(1);
        Counted Add(string name, bool covers, Whisker.Engine.Scene.Node? parent = null)
        {
            var node = new Whisker.Engine.Scene.Node(name, parent ?? h.Stage.Ui.Root);
            node.Add<Whisker.Engine.Ui.UiRect>().Stretch();
            return node.Add(new Counted(covers));
        }
        var under = Add("under", false);
        var cover = Add("cover", true);
        var over = Add("over", false);
        h.Snapshot().Dispose();
        Assert.Equal((0, 1, 1), (under.draws, cover.draws, over.draws));

        // Faded, the cover hides nothing.
        cover.Node.Add<Whisker.Engine.Ui.UiGroup>().Alpha = 0.5f;
        h.Snapshot().Dispose();
        Assert.Equal((1, 2, 2), (under.draws, cover.draws, over.draws));
    }

    [Fact]
    public void The_still_copy_draws_the_pixels_a_direct_drawing_does_and_follows_what_moves_in_it()
    {
        using var h = TestGame.Start();
        h.StepSeconds(3);
        var r = h.Stage.Renderer;
        byte[] Frame()
        {
            using var image = h.Snapshot();
            using var bmp = SkiaSharp.SKBitmap.FromImage(image);
            return bmp.Bytes;
        }
        bool Same(byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b);

        // The scene stands still over two frames, so the third is drawn from the copy.
        Frame();
        Frame();
        var copied = Frame();
        Assert.True(r.LastFromCopy > 0, "a still scene is drawn from its copy");
        r.KeepStill = false;
        var direct = Frame();
        Assert.Equal(0, r.LastFromCopy);
        Assert.True(Same(direct, copied), "the copy's pixels are those of a direct drawing");

        r.KeepStill = true;
        Frame();
        Frame();
        var hills = h.Level!.rootView.Require("items/hills");
        int before = r.LastFromCopy;
        hills.LocalRotation += 10;
        var turned = Frame();
        Assert.True(r.LastFromCopy < before, "a thing that moved in the copy is drawn again");
        Assert.False(Same(copied, turned), "the turn shows");
        r.KeepStill = false;
        Assert.True(Same(Frame(), turned));
    }
}

public class MaskTests
{
    [Fact]
    public void A_drawable_outside_its_mask_hides_just_the_part_inside_the_mask()
    {
        using var h = TestGame.Start(level: 53);
        h.StepSeconds(0.5f);
        var sock = h.Level!.rootView.Require("content/items").Children[0];
        var spr = sock.Get<Whisker.Engine.Drawing.SpriteRenderer>()!;
        var (lo, hi) = spr.WorldBounds!.Value;
        var centre = (lo + hi) / 2;
        var edge = centre + new Vector2(0.36f, 0.05f);
        SkiaSharp.SKColor At(Vector2 world)
        {
            var s = h.Stage.MainCamera!.WorldToScreen(world, h.Stage.ScreenSize);
            using var image = h.Snapshot();
            using var bmp = SkiaSharp.SKBitmap.FromImage(image);
            return bmp.GetPixel((int)s.X, (int)s.Y);
        }
        var sockCentre = At(centre);
        var sockEdge = At(edge);
        var window = new Whisker.Engine.Scene.Node("window", h.Level.rootView);
        window.Position = new Vector3(centre, 0);
        var mask = window.Add<Whisker.Engine.Drawing.Mask>();
        mask.Min = new Vector2(-0.2f);
        mask.Max = new Vector2(0.2f);
        spr.Mask = mask;
        spr.OutsideMask = true;
        Assert.NotEqual(sockCentre, At(centre));
        Assert.Equal(sockEdge, At(edge));
        spr.OutsideMask = false;
        Assert.Equal(sockCentre, At(centre));
        Assert.NotEqual(sockEdge, At(edge));
    }
}
