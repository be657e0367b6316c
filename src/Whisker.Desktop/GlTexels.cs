using SkiaSharp;
using Whisker.Engine.Drawing;
using static SDL.SDL3;

namespace Whisker.Desktop;

/// <summary>
/// Textures of the window's GL that a painted surface's changed texels are written into straight, from the
/// texels in memory: no picture of them is made, and no drawing of it into another target.
/// </summary>
internal sealed unsafe class GlTexels
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    private const uint UnpackRowLength = 0x0CF2, UnpackSkipRows = 0x0CF3, UnpackSkipPixels = 0x0CF4, UnpackAlignment = 0x0CF5;
    private const uint PixelUnpackBuffer = 0x88EC;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Linear = 0x2601, ClampToEdge = 0x812F;

    // Skia keeps its own account of the GL's state: what is bound and how pixels are unpacked is told to it as
    // changed after every call here.
    private const GRGlBackendState Touched = GRGlBackendState.TextureBinding | GRGlBackendState.PixelStore | GRGlBackendState.Vertex;

    private readonly GRContext gpu;
    private readonly delegate* unmanaged<int, uint*, void> genTextures;
    private readonly delegate* unmanaged<int, uint*, void> deleteTextures;
    private readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private readonly delegate* unmanaged<uint, uint, void> bindBuffer;
    private readonly delegate* unmanaged<uint, int, void> pixelStore;
    private readonly delegate* unmanaged<uint, uint, int, void> texParameter;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage;

    private GlTexels(GRContext gpu, IntPtr[] f)
    {
        this.gpu = gpu;
        genTextures = (delegate* unmanaged<int, uint*, void>)f[0];
        deleteTextures = (delegate* unmanaged<int, uint*, void>)f[1];
        bindTexture = (delegate* unmanaged<uint, uint, void>)f[2];
        bindBuffer = (delegate* unmanaged<uint, uint, void>)f[3];
        pixelStore = (delegate* unmanaged<uint, int, void>)f[4];
        texParameter = (delegate* unmanaged<uint, uint, int, void>)f[5];
        texImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)f[6];
        texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)f[7];
    }

    /// <summary>The GL's entry points for the current context; null where one is missing.</summary>
    public static GlTexels? Find(GRContext gpu)
    {
        string[] names = ["glGenTextures", "glDeleteTextures", "glBindTexture", "glBindBuffer", "glPixelStorei", "glTexParameteri", "glTexImage2D", "glTexSubImage2D"];
        var f = names.Select(n => SDL_GL_GetProcAddress(n)).ToArray();
        return f.Contains(IntPtr.Zero) ? null : new GlTexels(gpu, f);
    }

    /// <summary>A texture of this size, every texel clear; null when the GL cannot make one.</summary>
    public TexelTexture? Make(int width, int height)
    {
        uint made;
        genTextures(1, &made);
        uint id = made;
        if (id == 0)
            return null;
        Unpack(width);
        bindTexture(Texture2D, id);
        texParameter(Texture2D, MinFilter, (int)Linear);
        texParameter(Texture2D, MagFilter, (int)Linear);
        texParameter(Texture2D, WrapS, (int)ClampToEdge);
        texParameter(Texture2D, WrapT, (int)ClampToEdge);
        // Made from zeroes: a new texture's texels are not promised to be anything.
        var zeroes = System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
        texImage(Texture2D, 0, (int)Rgba8, width, height, 0, Rgba, UnsignedByte, zeroes);
        System.Runtime.InteropServices.NativeMemory.Free(zeroes);
        bindTexture(Texture2D, 0);
        gpu.ResetContext(Touched);
        var backend = new GRBackendTexture(width, height, false, new GRGlTextureInfo(Texture2D, id, Rgba8));
        var image = SKImage.FromTexture(gpu, backend, GRSurfaceOrigin.TopLeft, SKColorType.Rgba8888, SKAlphaType.Premul, null,
            _ => Delete(id));
        backend.Dispose();
        if (image == null)
        {
            Delete(id);
            return null;
        }
        return new Texture(this, id, image);
    }

    private void Delete(uint id) => deleteTextures(1, &id);

    /// <summary>Rows are read from memory this many texels apart, from the first texel given, with nothing bound to read from.</summary>
    private void Unpack(int rowTexels)
    {
        bindBuffer(PixelUnpackBuffer, 0);
        pixelStore(UnpackAlignment, 4);
        pixelStore(UnpackRowLength, rowTexels);
        pixelStore(UnpackSkipRows, 0);
        pixelStore(UnpackSkipPixels, 0);
    }

    private void Write(uint id, SKRectI r, IntPtr first, int rowTexels)
    {
        Unpack(rowTexels);
        bindTexture(Texture2D, id);
        texSubImage(Texture2D, 0, r.Left, r.Top, r.Width, r.Height, Rgba, UnsignedByte, (void*)first);
        bindTexture(Texture2D, 0);
        pixelStore(UnpackRowLength, 0);
        gpu.ResetContext(Touched);
    }

    private sealed class Texture(GlTexels gl, uint id, SKImage image) : TexelTexture
    {
        public override SKImage Image => image;

        public override void Write(SKRectI rect, IntPtr first, int rowTexels) => gl.Write(id, rect, first, rowTexels);

        // The texture itself goes once Skia has done with it (the image's release).
        public override void Dispose() => image.Dispose();
    }
}
