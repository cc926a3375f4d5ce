using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Mornavel.Engine.Rendering;

/// <summary>Reads the pixels of the bound off-screen canvas back into a bitmap.</summary>
internal static class CanvasReadback
{
    // glReadPixels, through the pointer raylib's OpenGL loader keeps (the C# binding offers only reads into new buffers).
    private static unsafe delegate* unmanaged<uint, int, int, int, uint, uint, void*, void> ReadPixelsFunction()
    {
        // Raylib's own import keeps the library loaded: this handle is only for the look-up.
        var library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        try
        {
            return *(delegate* unmanaged<uint, int, int, int, uint, uint, void*, void>*)NativeLibrary.GetExport(library, "glad_glReadPixels");
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    // The bound canvas's pixels (premultiplied, rows bottom-up) into the bitmap's own memory, then each row pair
    // swapped and unpremultiplied through a row's worth of spare pixels.
    internal static unsafe void ReadCanvasInto(SKBitmap frame)
    {
        int w = frame.Width, h = frame.Height, row = w * 4;
        if (frame.RowBytes != row) throw new InvalidOperationException("the capture bitmap has padded rows");
        const uint rgba = 0x1908, unsignedByte = 0x1401;
        var pixels = (byte*)frame.GetPixels();
        ReadPixelsFunction()(0, 0, w, h, rgba, unsignedByte, pixels);
        var premulRow = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        var straightRow = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var spare = new byte[2 * row];
        fixed (byte* s = spare)
        {
            byte* a = s, b = s + row;
            for (int top = 0, bottom = h - 1; top <= bottom; top++, bottom--)
            {
                byte* t = pixels + (long)top * row, u = pixels + (long)bottom * row;
                Buffer.MemoryCopy(t, a, row, row);
                Buffer.MemoryCopy(u, b, row, row);
                using (var lower = new SKPixmap(premulRow, (nint)b, row))
                    if (!lower.ReadPixels(straightRow, (nint)t, row, 0, 0)) throw new InvalidOperationException("could not convert the captured frame's pixels");
                if (top == bottom) break;
                using (var upper = new SKPixmap(premulRow, (nint)a, row))
                    if (!upper.ReadPixels(straightRow, (nint)u, row, 0, 0)) throw new InvalidOperationException("could not convert the captured frame's pixels");
            }
        }
    }
}
