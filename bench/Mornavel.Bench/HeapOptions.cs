using System.Runtime.InteropServices;

namespace Mornavel.Bench;

/// <summary>
/// A trial of the C library's heap settings (glibc): by default it hands freed memory back to the system as soon as
/// the top of the heap is free, which the software OpenGL driver makes it do after every batch it draws.
/// <see cref="KeepFreedMemory"/> raises the threshold so freed memory is kept for reuse. Measured with
/// <c>--frame-ratio --keep-freed-heap</c> on the software driver it brought no gain, so the program does not set it.
/// </summary>
internal static partial class HeapOptions
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Keeps up to <paramref name="bytes"/> of freed memory in the heap; false when not supported.</summary>
    public static bool KeepFreedMemory(int bytes)
    {
        if (!OperatingSystem.IsLinux() || bytes <= 0) return false;
        try
        {
            return mallopt(M_TRIM_THRESHOLD, bytes) == 1 & mallopt(M_MMAP_THRESHOLD, Math.Min(bytes, 32 * 1024 * 1024)) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
