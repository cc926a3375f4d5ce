using Raylib_cs;
using SkiaSharp;

namespace Mornavel.Engine.Rendering;

public sealed partial class RaylibRenderBackend
{
    internal sealed class RaylibTexture : GpuTexture
    {
        public RaylibTexture(int width, int height, Action<Action<SKBitmap>>? pixels, RaylibRenderBackend owner) : base(width, height)
        {
            Pixels = pixels;
            Owner = owner;
            LastDrawnFrame = owner.FrameCount;
        }

        /// <summary>The last frame that drew it (or the frame it was made in).</summary>
        public int LastDrawnFrame { get; set; }

        /// <summary>Gives the pixels again whenever they are needed (null: uploaded once, whole, when made).</summary>
        public Action<Action<SKBitmap>>? Pixels { get; }

        /// <summary>Whether it holds a place on a page or a texture of its own (one drawn on demand has none until drawn).</summary>
        public bool Placed { get; private set; }

        /// <summary>0 when held at its own size, 1 at half, 2 at a quarter (each way).</summary>
        public int Level { get; private set; }

        /// <summary>The largest scale it was drawn at in this sweep's frames, and in the last sweep's.</summary>
        public float DrawnScale { get; set; }
        public float DrawnScaleBefore { get; set; }

        /// <summary>The picture's own texture (not paged).</summary>
        public Texture2D Texture { get; private set; }

        /// <summary>Whether the picture lives on a texture page, at <see cref="Slot"/>.</summary>
        public bool IsPaged { get; private set; }

        public PageSlot Slot { get; private set; }

        public void PlaceOnPage(PageSlot slot, int level)
        {
            (Slot, IsPaged, Texture, Level, Placed) = (slot, true, default, level, true);
        }

        public void PlaceAlone(Texture2D texture, int level)
        {
            (Slot, IsPaged, Texture, Level, Placed) = (default, false, texture, level, true);
        }

        public RaylibRenderBackend Owner { get; }

        protected override void Release() => Owner.Forget(this);
    }
}
