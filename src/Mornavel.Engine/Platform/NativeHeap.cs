using System.Runtime.InteropServices;

namespace Mornavel.Engine;

/// <summary>
/// The C library's heap (glibc on Linux): by default it hands freed memory back to the system as soon as the top
/// of the heap is free, which the software OpenGL driver makes it do after every batch it draws (a page fault
/// for each page touched again). <see cref="KeepFreedMemory"/> raises the threshold so freed memory is kept for
/// reuse. Does nothing where there is no glibc. Measured with the frame benchmark (<c>--frame-ratio
/// --keep-freed-heap</c>) on the software driver it brought the program no gain, so the program does not set it.
/// </summary>
public static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Keeps up to <paramref name="bytes"/> of freed memory in the heap (and serves blocks below it from the heap); false when not supported.</summary>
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

    /// <summary>
    /// Hands the heap's free pages back to the system (glibc keeps freed blocks inside the heap until its top is
    /// free); false when not supported.
    /// </summary>
    public static bool GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
