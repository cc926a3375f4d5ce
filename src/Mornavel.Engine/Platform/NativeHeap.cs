using System.Runtime.InteropServices;

namespace Mornavel.Engine.Platform;

/// <summary>
/// The C library's heap (glibc on Linux): freed blocks stay inside the heap until its top is free;
/// <see cref="GiveBackFreePages"/> hands the free pages back. Does nothing where there is no glibc.
/// </summary>
public static partial class NativeHeap
{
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
}
