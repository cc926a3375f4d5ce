namespace Mornavel.Engine.Rendering;

/// <summary>A place on a texture page: the page's number and the picture's top-left corner inside it (padding excluded).</summary>
public readonly record struct PageSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Packs small pictures into a few large pages, in shelves: each shelf is a row of one height (heights
/// rounded up to <see cref="HeightStep"/>), filled left to right, that also takes pictures up to a quarter
/// lower; a freed place is kept on its shelf and given to the next picture that fits it. A shelf left empty joins
/// the empty shelves beside it, and is given whole, or cut to size, to the next picture of any height that needs a
/// new shelf (at the open end of its page it simply goes back to the page), so pictures coming and going in ever
/// new sizes keep to the room they take at any one time. Only when no page has room for a new shelf does a picture
/// go on any taller shelf with room, before a page grows or a new one opens. Pages are <see cref="PageSize"/>
/// wide; each starts <see cref="LaterPageHeight"/> high (or as high as its first shelf needs) and grows by that
/// many rows at a time (up to the square) when a new shelf does not fit, so a page costs about what it holds.
/// A page whose shelves come to take less than its height by more than two such steps is made lower again
/// (to one step above what they take, or to nothing when it holds no shelf), so a screen that needed much leaves
/// behind no more than the next one needs; the step of room kept above keeps a page from growing and shrinking
/// back and forth as single pictures come and go. Every picture is surrounded by
/// <see cref="Padding"/> pixels, which the caller fills with the picture's own edge so filtering never reads a
/// neighbour. Pictures too large for a page, and pictures once <see cref="MaxPages"/> are full, get no place
/// (the caller gives them a texture of their own). Knows nothing of the GPU: it only hands out rectangles.
/// </summary>
public sealed class PageAllocator
{
    public const int HeightStep = 8;

    private sealed class Shelf
    {
        public int Page;
        public int Y;
        public int Height;
        public int NextX;
        public readonly List<(int X, int Width)> Free = new();
    }

    private readonly List<Shelf> _shelves = new();
    private readonly List<int> _pageFill = new();
    private readonly List<int> _pageHeight = new();

    public PageAllocator(int pageSize = 2048, int padding = 2, int maxPages = 4, int maxPicture = 512, int laterPageHeight = 512)
    {
        if (pageSize <= 0 || padding < 0 || maxPages < 0 || maxPicture <= 0 || laterPageHeight <= 0) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
        Padding = padding;
        MaxPages = maxPages;
        MaxPicture = Math.Min(maxPicture, pageSize - 2 * padding);
        LaterPageHeight = Math.Min(laterPageHeight, pageSize);
    }

    /// <summary>The width of every page, and the most height one grows to.</summary>
    public int PageSize { get; }

    /// <summary>The height pages start at, and the step they grow and shrink by.</summary>
    public int LaterPageHeight { get; }
    public int Padding { get; }
    public int MaxPages { get; }

    /// <summary>The largest width or height that goes on a page.</summary>
    public int MaxPicture { get; }

    /// <summary>Pages opened so far.</summary>
    public int PageCount => _pageFill.Count;

    /// <summary>The page's height now (its width is <see cref="PageSize"/>).</summary>
    public int PageHeight(int page) => _pageHeight[page];

    /// <summary>Raised when a new page is opened, with its number (the caller makes its texture, <see cref="PageHeight"/> high).</summary>
    public event Action<int>? PageOpened;

    /// <summary>
    /// Raised when a page grows, with its number and its height before (the caller makes the taller texture and
    /// keeps what the page held: every place handed out keeps its pixel position). A page made lower to nothing
    /// grows from a height of 0 (it held nothing to keep).
    /// </summary>
    public event Action<int, int>? PageGrown;

    /// <summary>
    /// Raised when a page is made lower, with its number and its height before (the caller makes the lower texture,
    /// keeping the rows below the new <see cref="PageHeight"/>, which hold every place still handed out; at a new
    /// height of 0 the page holds nothing and needs no texture until it grows again).
    /// </summary>
    public event Action<int, int>? PageShrunk;

    /// <summary>A place for a picture of that size, or null when it goes on no page.</summary>
    public PageSlot? Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxPicture || height > MaxPicture) return null;
        int w = width + 2 * Padding, h = RoundUp(height + 2 * Padding);
        // The lowest shelf that is tall enough without wasting more than a quarter of its height.
        foreach (var shelf in _shelves.Where(s => s.Height >= h && s.Height <= h + Math.Max(HeightStep, h / 4)).OrderBy(s => s.Height))
            if (Take(shelf, w) is { } x) return Slot(shelf, x, width, height);
        var fresh = EmptyShelf(h) ?? NewShelf(h, grow: false);
        if (fresh == null)
        {
            // Before a page grows or a new one opens, any taller shelf with room will do.
            foreach (var shelf in _shelves.Where(s => s.Height >= h).OrderBy(s => s.Height))
                if (Take(shelf, w) is { } x) return Slot(shelf, x, width, height);
            fresh = NewShelf(h, grow: true);
        }
        if (fresh == null) return null;
        fresh.NextX = w;
        return Slot(fresh, 0, width, height);
    }

    // A place w wide on the shelf (a freed one first, else at its open end), or null when it has none.
    private int? Take(Shelf shelf, int w)
    {
        for (var i = 0; i < shelf.Free.Count; i++)
        {
            var (x, fw) = shelf.Free[i];
            if (fw < w) continue;
            if (fw == w) shelf.Free.RemoveAt(i);
            else shelf.Free[i] = (x + w, fw - w);
            return x;
        }
        if (shelf.NextX + w > PageSize) return null;
        var end = shelf.NextX;
        shelf.NextX += w;
        return end;
    }

    /// <summary>Gives a place back; the next picture of its height class that fits may take it.</summary>
    public void Free(PageSlot slot)
    {
        int x = slot.X - Padding, y = slot.Y - Padding, w = slot.Width + 2 * Padding;
        var shelf = _shelves.FirstOrDefault(s => s.Page == slot.Page && s.Y == y)
                    ?? throw new ArgumentException("not a place this allocator gave", nameof(slot));
        if (x + w == shelf.NextX)
        {
            shelf.NextX = x;
            // Free places that now end at the shelf's open end go back to it too.
            while (shelf.Free.FirstOrDefault(f => f.X + f.Width == shelf.NextX) is { Width: > 0 } tail)
            {
                shelf.Free.Remove(tail);
                shelf.NextX = tail.X;
            }
            if (IsEmpty(shelf)) Emptied(shelf);
            return;
        }
        shelf.Free.Add((x, w));
    }

    /// <summary>How much of the page's height its shelves take (the rest, above, is its open end).</summary>
    public int PageFill(int page) => _pageFill[page];

    private static bool IsEmpty(Shelf s) => s.NextX == 0;

    // An empty shelf joins the empty ones just above and below it; at the open end of its page it goes back to the page.
    private void Emptied(Shelf shelf)
    {
        if (_shelves.FirstOrDefault(s => s.Page == shelf.Page && s.Y == shelf.Y + shelf.Height && IsEmpty(s)) is { } above)
        {
            shelf.Height += above.Height;
            _shelves.Remove(above);
        }
        if (_shelves.FirstOrDefault(s => s.Page == shelf.Page && s.Y + s.Height == shelf.Y && IsEmpty(s)) is { } below)
        {
            below.Height += shelf.Height;
            _shelves.Remove(shelf);
            shelf = below;
        }
        if (shelf.Y + shelf.Height == _pageFill[shelf.Page])
        {
            _pageFill[shelf.Page] = shelf.Y;
            _shelves.Remove(shelf);
            Shrink(shelf.Page);
        }
    }

    // A page whose shelves leave more than two steps of it unused keeps one step above them (none when it has no shelf).
    private void Shrink(int page)
    {
        int fill = _pageFill[page], before = _pageHeight[page], used = RoundUp(fill, LaterPageHeight);
        if (fill > 0 && before - used <= 2 * LaterPageHeight || fill == 0 && before == 0) return;
        var lower = fill == 0 ? 0 : used + LaterPageHeight;
        _pageHeight[page] = lower;
        PageShrunk?.Invoke(page, before);
    }

    // The lowest empty shelf at least that high, cut to that height (the rest stays an empty shelf of its own).
    private Shelf? EmptyShelf(int height)
    {
        Shelf? best = null;
        foreach (var s in _shelves)
            if (IsEmpty(s) && s.Height >= height && (best == null || s.Height < best.Height)) best = s;
        if (best == null) return null;
        if (best.Height > height)
        {
            if (best.Y + best.Height == _pageFill[best.Page]) _pageFill[best.Page] = best.Y + height;
            else _shelves.Add(new Shelf { Page = best.Page, Y = best.Y + height, Height = best.Height - height });
            best.Height = height;
        }
        return best;
    }

    private PageSlot Slot(Shelf shelf, int x, int width, int height) => new(shelf.Page, x + Padding, shelf.Y + Padding, width, height);

    private Shelf? NewShelf(int height, bool grow)
    {
        for (var page = 0; page < _pageFill.Count; page++)
        {
            if (_pageFill[page] + height <= _pageHeight[page]) return AddShelf(page, height);
        }
        if (!grow) return null;
        for (var page = 0; page < _pageFill.Count; page++)
        {
            if (_pageFill[page] + height > PageSize) continue;
            var before = _pageHeight[page];
            var grown = Math.Max(before, Math.Min(PageSize, RoundUp(_pageFill[page] + height, LaterPageHeight)));
            _pageHeight[page] = grown;
            PageGrown?.Invoke(page, before);
            return AddShelf(page, height);
        }
        if (_pageFill.Count >= MaxPages) return null;
        var start = Math.Min(PageSize, RoundUp(height, LaterPageHeight));
        _pageFill.Add(0);
        _pageHeight.Add(start);
        PageOpened?.Invoke(_pageFill.Count - 1);
        return AddShelf(_pageFill.Count - 1, height);
    }

    private Shelf AddShelf(int page, int height)
    {
        var shelf = new Shelf { Page = page, Y = _pageFill[page], Height = height };
        _pageFill[page] += height;
        _shelves.Add(shelf);
        return shelf;
    }

    private static int RoundUp(int h) => RoundUp(h, HeightStep);

    private static int RoundUp(int h, int step) => (h + step - 1) / step * step;
}

/// <summary>The pixels a page slot receives: the picture with its edge pixels repeated outwards into the padding.</summary>
public static class PagePixels
{
    /// <summary>
    /// RGBA bytes of (width + 2·padding) × (height + 2·padding), rows from the top: the picture (RGBA8888, any row
    /// stride) in the middle, each padding pixel a copy of the nearest picture pixel (as a clamped texture would read).
    /// </summary>
    public static byte[] Extrude(SkiaSharp.SKBitmap picture, int padding)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var output = new byte[(picture.Width + 2 * padding) * (picture.Height + 2 * padding) * 4];
        Extrude(picture, padding, output);
        return output;
    }

    /// <summary>The same written into <paramref name="output"/> (at least that many bytes), so one buffer serves every upload.</summary>
    public static unsafe void Extrude(SkiaSharp.SKBitmap picture, int padding, Span<byte> output)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.ColorType != SkiaSharp.SKColorType.Rgba8888) throw new ArgumentException("the picture must be RGBA8888", nameof(picture));
        int w = picture.Width, h = picture.Height, pw = w + 2 * padding, ph = h + 2 * padding;
        if (output.Length < pw * ph * 4) throw new ArgumentException("the buffer is too small", nameof(output));
        var src = (byte*)picture.GetPixels();
        var stride = picture.RowBytes;
        fixed (byte* dst = output)
        {
            for (var y = 0; y < ph; y++)
            {
                var sy = Math.Clamp(y - padding, 0, h - 1);
                var srcRow = (uint*)(src + (long)sy * stride);
                var dstRow = (uint*)(dst + (long)y * pw * 4);
                for (var x = 0; x < padding; x++) dstRow[x] = srcRow[0];
                Buffer.MemoryCopy(srcRow, dstRow + padding, (long)w * 4, (long)w * 4);
                for (var x = padding + w; x < pw; x++) dstRow[x] = srcRow[w - 1];
            }
        }
    }

    /// <summary>
    /// The picture (premultiplied RGBA8888) at half its size each way, rounded up: each pixel the mean of the 2 × 2
    /// it stands for (an odd last row or column counts its own pixels twice), as the next level of a mipmap holds it.
    /// </summary>
    public static unsafe SkiaSharp.SKBitmap Halve(SkiaSharp.SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.ColorType != SkiaSharp.SKColorType.Rgba8888) throw new ArgumentException("the picture must be RGBA8888", nameof(picture));
        int w = picture.Width, h = picture.Height, hw = (w + 1) / 2, hh = (h + 1) / 2;
        var half = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(hw, hh, SkiaSharp.SKColorType.Rgba8888, picture.AlphaType));
        var src = (byte*)picture.GetPixels();
        var dst = (byte*)half.GetPixels();
        long stride = picture.RowBytes, halfStride = half.RowBytes;
        for (var y = 0; y < hh; y++)
        {
            byte* r0 = src + 2 * y * stride, r1 = src + Math.Min(2 * y + 1, h - 1) * stride, o = dst + y * halfStride;
            for (var x = 0; x < hw; x++)
            {
                int a = 8 * x, b = 4 * Math.Min(2 * x + 1, w - 1);
                for (var k = 0; k < 4; k++)
                    o[4 * x + k] = (byte)((r0[a + k] + r0[b + k] + r1[a + k] + r1[b + k] + 2) >> 2);
            }
        }
        return half;
    }
}
