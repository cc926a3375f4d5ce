using SkiaSharp;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// Draws a frame's commands onto a Skia canvas in software: the same triangles and clips as the window,
/// for headless screenshots. Textures are the premultiplied bitmaps kept by <see cref="BitmapTexture"/>.
/// </summary>
public static class SkiaFrameRasterizer
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    public static void Draw(SKCanvas canvas, IEnumerable<DrawCommand> commands)
    {
        var verts = new List<DrawVertex>(64);
        int opened = 0;
        using var white = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
        white.SetPixel(0, 0, SKColors.White);
        using var whiteImage = SKImage.FromBitmap(white);
        foreach (var cmd in commands)
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.PushClip:
                    canvas.Save();
                    canvas.ClipRect(new SKRect(cmd.Clip.X, cmd.Clip.Y, cmd.Clip.Right, cmd.Clip.Bottom));
                    opened++;
                    continue;
                case DrawCommandKind.PopClip:
                    if (opened > 0) { canvas.Restore(); opened--; }
                    continue;
            }
            if (cmd.Texture is { IsDisposed: true }) continue;
            verts.Clear();
            if (DrawGeometry.Tessellate(cmd, verts) == 0) continue;
            SKImage image;
            if (cmd.Texture is BitmapTexture bt) image = bt.Image;
            else if (cmd.Texture == null) image = whiteImage;
            else continue; // a texture of another backend
            var pos = new SKPoint[verts.Count];
            var tex = new SKPoint[verts.Count];
            var col = new SKColor[verts.Count];
            var tint = cmd.Tint.ToSk();
            for (int i = 0; i < verts.Count; i++)
            {
                pos[i] = new SKPoint(verts[i].Position.X, verts[i].Position.Y);
                tex[i] = new SKPoint(verts[i].Uv.X * image.Width, verts[i].Uv.Y * image.Height);
                col[i] = tint;
            }
            using var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Sampling);
            using var paint = new SKPaint { Shader = shader, IsAntialias = false };
            canvas.DrawVertices(SKVertexMode.Triangles, pos, tex, col, SKBlendMode.Modulate, null, paint);
        }
        while (opened-- > 0) canvas.Restore();
    }
}

/// <summary>A texture kept as a premultiplied RGBA bitmap in memory (the headless backend's kind).</summary>
public sealed class BitmapTexture : GpuTexture
{
    public BitmapTexture(SKBitmap source) : base(source.Width, source.Height)
    {
        Bitmap = BitmapConvert.ToPremulRgba(source);
        Image = SKImage.FromBitmap(Bitmap);
    }

    /// <summary>The uploaded pixels (premultiplied RGBA).</summary>
    public SKBitmap Bitmap { get; }
    internal SKImage Image { get; }

    protected override void Release()
    {
        Image.Dispose();
        Bitmap.Dispose();
    }
}

/// <summary>Bitmap conversions used by uploads and captures.</summary>
public static class BitmapConvert
{
    /// <summary>A new RGBA8888 premultiplied copy of the bitmap.</summary>
    public static SKBitmap ToPremulRgba(SKBitmap source)
    {
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var copy = new SKBitmap(info);
        using (var canvas = new SKCanvas(copy))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
            canvas.DrawBitmap(source, 0, 0, paint);
        }
        return copy;
    }

    /// <summary>A new RGBA8888 unpremultiplied copy of the bitmap (what PNG files and pixel reads use).</summary>
    public static SKBitmap ToUnpremulRgba(SKBitmap source)
    {
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bmp = new SKBitmap(info);
        using var pixmap = source.PeekPixels();
        if (!pixmap.ReadPixels(info, bmp.GetPixels(), info.RowBytes, 0, 0))
            throw new InvalidOperationException("could not convert the bitmap's pixels");
        return bmp;
    }
}
