using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// One quad as submitted, as Raylib's textured-quad call takes it: the texture (page or own), its source in texture
/// pixels (a negative width when mirrored), its place in the window from the source's top-left corner, turned by
/// <see cref="Rotation"/> degrees about that corner, and its tint.
/// </summary>
public readonly record struct SubmittedQuad(Texture2D Texture, Rectangle Source, Rectangle Dest, float Rotation, RlColor Tint)
{
    /// <summary>The scissor rectangle in force for it (window pixels, as Raylib's scissor mode takes it), or null for none.</summary>
    public Rectangle? Scissor { get; init; }
}

/// <summary>How a frame reached the window.</summary>
public enum FramePresentation
{
    /// <summary>Drawn whole and presented.</summary>
    Whole,
    /// <summary>Drawn only where it changed, over the picture kept of the frame before, and presented.</summary>
    Partial,
    /// <summary>The same as the frame before: not drawn, not presented.</summary>
    Unchanged,
}

/// <summary>What one frame sent to OpenGL, for tests and benchmarks.</summary>
public readonly record struct FrameDrawStats(int Commands, int Culled, int TextureSwitches, int ClipChanges)
{
    /// <summary>The draw calls the frame made at most: one per run of one texture between clip changes.</summary>
    public int DrawCalls => TextureSwitches + ClipChanges + 1;
}
