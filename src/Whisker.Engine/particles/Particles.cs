using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Particles;

/// <summary>
/// A burst of small sprites in world space: they fly out, turn, fall and fade. Particles are kept in a fixed
/// pool, so a playing effect allocates nothing.
/// </summary>
public sealed class ParticleSystem : Drawable
{
    private struct P
    {
        public Vector2 At, Velocity;
        public float Angle, Spin, Age, Life, Size;
        public int Sprite;
        public SKColor Color;
    }

    private P[] pool = new P[128];
    private int alive;
    private float emitCarry;
    private float playing;

    /// <summary>Sprites to pick from at random.</summary>
    public List<Sprite> Sprites { get; } = [];

    public List<SKColor> Colors { get; } = [SKColors.White];

    public int Burst { get; set; } = 40;

    /// <summary>Particles a second while playing, beyond the burst.</summary>
    public float Rate { get; set; }

    /// <summary>How long a play keeps emitting at Rate.</summary>
    public float Duration { get; set; } = 1;

    public (float Min, float Max) Speed { get; set; } = (4, 10);

    public (float Min, float Max) Lifetime { get; set; } = (1.2f, 2.2f);

    public (float Min, float Max) Size { get; set; } = (0.5f, 1f);

    /// <summary>Direction of the burst in degrees and the spread either side of it.</summary>
    public float Direction { get; set; } = 90;

    public float Spread { get; set; } = 70;

    public float Gravity { get; set; } = -9;

    /// <summary>Air drag per second, 0 to 1.</summary>
    public float Drag { get; set; } = 0.6f;

    /// <summary>Where particles start, as half extents around the node.</summary>
    public Vector2 Area { get; set; }

    public bool IsPlaying => alive > 0 || playing > 0;

    /// <summary>A live particle's place and motion, for effects that steer particles.</summary>
    public delegate void Steer(ref Vector2 at, ref Vector2 velocity);

    /// <summary>Lets a caller move the live particles; it may change where they are and how they fly.</summary>
    public void SteerAll(Steer steer)
    {
        for (int i = 0; i < alive; i++)
            steer(ref pool[i].At, ref pool[i].Velocity);
    }

    public int Alive => alive;

    public override bool WorldSpace => true;

    /// <summary>Live particles move every frame.</summary>
    public override int Look => alive == 0 ? base.Look : HashCode.Combine(base.Look, Stage.Clock.Frame);

    protected internal override bool WantsUpdate => true;

    internal override bool DrawsNothing => alive == 0;

    /// <summary>
    /// Each sprite at the size a particle grows to: made ahead while the system waits, a burst's first frame draws
    /// from it, and the copies of the sizes it grows through are made between the frames after.
    /// </summary>
    internal override void WantRasters(float pixelsPerUnit, List<(Sprite, float)> into)
    {
        foreach (var sprite in Sprites)
            into.Add((sprite, pixelsPerUnit * Size.Max / MathF.Max(sprite.Size.X, sprite.Size.Y) / Sprite.PixelsPerUnit));
    }

    internal override (Vector2 Min, Vector2 Max)? DrawnBounds
    {
        get
        {
            if (alive == 0)
                return null;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < alive; i++)
            {
                // A particle turns about its place, and a sprite's pivot may sit at its edge.
                var r = new Vector2(pool[i].Size);
                min = Vector2.Min(min, pool[i].At - r);
                max = Vector2.Max(max, pool[i].At + r);
            }
            return (min, max);
        }
    }

    public void Play()
    {
        playing = Duration;
        for (int i = 0; i < Burst; i++)
            Emit();
    }

    /// <summary>Stops emitting and clears the particles in flight.</summary>
    public void Stop()
    {
        playing = 0;
        alive = 0;
    }

    private void Emit()
    {
        if (alive == pool.Length)
            Array.Resize(ref pool, pool.Length * 2);
        var r = Stage.Random;
        float F(float a, float b) => a + (float)r.NextDouble() * (b - a);
        float dir = (Direction + F(-Spread, Spread)) * MathF.PI / 180;
        var at = Node.XY + new Vector2(F(-Area.X, Area.X), F(-Area.Y, Area.Y));
        pool[alive++] = new P
        {
            At = at,
            Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * F(Speed.Min, Speed.Max),
            Angle = F(0, 360),
            Spin = F(-240, 240),
            Life = F(Lifetime.Min, Lifetime.Max),
            Size = F(Size.Min, Size.Max),
            Sprite = Sprites.Count == 0 ? -1 : r.Next(Sprites.Count),
            Color = Colors[r.Next(Colors.Count)],
        };
    }

    protected internal override void Update(float dt)
    {
        if (playing > 0)
        {
            playing -= dt;
            emitCarry += Rate * dt;
            while (emitCarry >= 1)
            {
                emitCarry--;
                Emit();
            }
        }
        float keep = MathF.Pow(1 - Drag, dt);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pool[i--] = pool[--alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + new Vector2(0, Gravity * dt);
            p.At += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }

    // The frame's sprite particles, by sprite and raster step, for one atlas draw each (see Draw).
    private int[] groupOf = new int[128];
    private SKRotationScaleMatrix[] xforms = new SKRotationScaleMatrix[128];
    private SKRect[] texs = new SKRect[128];
    private uint[] tints = new uint[128];

    /// <summary>
    /// Draws the particles. Sprite particles are drawn in one atlas call for each sprite and raster step, each
    /// with its own place, turn, size, colour and fade: on the software rasteriser a draw's own setting up costs
    /// far more than a drop's few pixels, and a pouring stream is a couple of hundred of them.
    /// </summary>
    public override void Draw(SKCanvas canvas, ref DrawState state)
    {
        var paint = state.Paint;
        if (Sprites.Count == 0)
        {
            for (int i = 0; i < alive; i++)
            {
                ref var p = ref pool[i];
                paint.Color = p.Color.WithAlpha((byte)(p.Color.Alpha * Faded(ref p) * Alpha));
                canvas.DrawCircle(p.At.X, p.At.Y, Grown(ref p) / 2, paint);
            }
            return;
        }
        if (groupOf.Length < alive)
        {
            int n = pool.Length;
            groupOf = new int[n];
            xforms = new SKRotationScaleMatrix[n];
            texs = new SKRect[n];
            tints = new uint[n];
        }
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            var sprite = Sprites[p.Sprite];
            float k = Grown(ref p) / MathF.Max(sprite.Size.X, sprite.Size.Y);
            groupOf[i] = p.Sprite * 64 + Sprite.StepFor(state.PixelsPerUnit * k / Sprite.PixelsPerUnit) + 32;
        }
        // Drawn in a space like the world's with y down, where a particle's art (y down too) is only turned,
        // scaled and moved, as an atlas wants it.
        canvas.Save();
        canvas.Scale(1, -1);
        paint.Color = SKColors.White;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        for (int first = 0; first < alive; first++)
        {
            int group = groupOf[first];
            if (group < 0)
                continue;
            ref var f = ref pool[first];
            var sprite = Sprites[f.Sprite];
            float fk = Grown(ref f) / MathF.Max(sprite.Size.X, sprite.Size.Y);
            var img = sprite.RasterFor(state.PixelsPerUnit * fk / Sprite.PixelsPerUnit, out float rs);
            var r = sprite.RasterRect(img, rs);
            var tex = new SKRect(0, 0, img.Width, img.Height);
            int count = 0;
            for (int i = first; i < alive; i++)
            {
                if (groupOf[i] != group)
                    continue;
                groupOf[i] = -1;
                ref var p = ref pool[i];
                float fade = Faded(ref p);
                // The art's pixel (x, y) lies at At + turn(-Angle) · k · (corner + (x, y) / rs), y down.
                float k = Grown(ref p) / MathF.Max(sprite.Size.X, sprite.Size.Y) / Sprite.PixelsPerUnit;
                float a = -p.Angle * MathF.PI / 180, cos = MathF.Cos(a) * k, sin = MathF.Sin(a) * k;
                xforms[count] = new SKRotationScaleMatrix(cos / rs, sin / rs,
                    p.At.X + cos * r.Left - sin * r.Top, -p.At.Y + sin * r.Left + cos * r.Top);
                texs[count] = tex;
                tints[count] = (uint)p.Color.WithAlpha((byte)(255 * fade * Alpha));
                count++;
            }
            DrawAtlas(canvas, img, count, sampling, paint);
        }
        canvas.Restore();
    }

    /// <summary>
    /// An atlas call that changes no pixel (one clear sprite), so that the drawing library and the driver set up
    /// what atlas calls need before the first burst rather than in its frame.
    /// </summary>
    internal static void DrawNothing(SKCanvas canvas, SKImage image, SKPaint paint)
    {
        var xform = new SKRotationScaleMatrix(1, 0, 0, 0);
        var tex = new SKRect(0, 0, image.Width, image.Height);
        uint clear = 0;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        paint.Color = SKColors.White;
        unsafe
        {
            DrawAtlasNative(canvas.Handle, image.Handle, &xform, &tex, &clear, 1, SKBlendMode.Modulate, &sampling, null, paint.Handle);
        }
    }

    /// <summary>How much of its colour a particle shows now: all of it, then fading over the last three tenths of its life.</summary>
    private static float Faded(ref P p)
    {
        float t = p.Age / p.Life;
        return t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f;
    }

    /// <summary>A particle's size now: it pops in over the first tenth of its life.</summary>
    private static float Grown(ref P p) => p.Size * MathF.Min(1, p.Age / p.Life * 10);

    private unsafe void DrawAtlas(SKCanvas canvas, SKImage image, int count, SKSamplingOptions sampling, SKPaint paint)
    {
        fixed (SKRotationScaleMatrix* x = xforms)
        fixed (SKRect* t = texs)
        fixed (uint* c = tints)
            DrawAtlasNative(canvas.Handle, image.Handle, x, t, c, count, SKBlendMode.Modulate, &sampling, null, paint.Handle);
    }

    // The library's own atlas call takes arrays of exactly the sprites' number; this one takes a count, so the
    // arrays are kept from frame to frame and drawing allocates nothing.
    [DllImport("libSkiaSharp", EntryPoint = "sk_canvas_draw_atlas", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe void DrawAtlasNative(IntPtr canvas, IntPtr atlas, SKRotationScaleMatrix* xform, SKRect* tex, uint* colors,
        int count, SKBlendMode mode, SKSamplingOptions* sampling, SKRect* cull, IntPtr paint);
}
