namespace Mornavel.Engine.Rendering;

/// <summary>
/// A picture uploaded to a render backend. Made by <see cref="IRenderBackend.CreateTexture"/>; the
/// backend that made it draws it. Disposing frees it (drawing a disposed texture draws nothing).
/// </summary>
public abstract class GpuTexture : IDisposable
{
    protected GpuTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>A name for logs and recorded frames (the sprite or label it was made from).</summary>
    public string DebugName { get; init; } = "";

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    protected abstract void Release();

    public override string ToString() => $"{GetType().Name}({DebugName} {Width}x{Height})";
}
