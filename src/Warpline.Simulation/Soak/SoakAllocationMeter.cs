using System.Reflection;

namespace Warpline.Simulation.Soak;

/// <summary>
/// Measures what one frame allocates on the game's thread, less the runtime's own type-cast table when it was
/// replaced during the frame, which is counted apart.
/// </summary>
/// <remarks>
/// The runtime remembers recent type checks (`is`, `as`, a store into an array of a base type) in one table, a managed
/// int array. When a new pair of types lands in a full bucket, the check that found it replaces the table with one
/// twice as large, up to 4096 entries: 24 KB, 48 KB, then 96 KB, allocated on whatever thread made the check. Which
/// check fills a bucket depends on where the runtime placed its type descriptors, so from run to run the growth
/// falls on a different frame, in whatever code is running then. It is a one-off of the runtime, not the game's, and
/// is reported as such rather than as the game's allocation.
/// </remarks>
internal sealed class SoakAllocationMeter
{
    private static readonly FieldInfo? CastTableField =
        typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);

    private readonly Func<Array?> castTable;
    private Array? tableBefore;
    private long start;

    /// <summary>A meter over the runtime's cast table.</summary>
    public SoakAllocationMeter() : this(static () => CastTableField?.GetValue(null) as Array) { }

    /// <summary>A meter over the table <paramref name="castTable"/> reads (tests give their own).</summary>
    internal SoakAllocationMeter(Func<Array?> castTable) => this.castTable = castTable;

    /// <summary>Whether the runtime's table could be found; without it every byte counts as the game's.</summary>
    public static bool castTableVisible => CastTableField != null;

    /// <summary>Times the table was replaced during a measured frame.</summary>
    public int castTableGrowths { get; private set; }

    /// <summary>Bytes of the tables those replacements allocated.</summary>
    public long castTableBytes { get; private set; }

    /// <summary>Starts a frame's measurement.</summary>
    public void Begin()
    {
        // The table is read outside the measured span, before its start and after its end.
        tableBefore = castTable();
        start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends it: the bytes the frame allocated, without a cast table made during it.</summary>
    public long End()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        Array? table = castTable();
        if (table == null || ReferenceEquals(table, tableBefore)) return bytes;
        long size = ArrayBytes(table);
        // A table made on another thread does not show in this thread's count, so nothing is taken off for it.
        if (size > bytes) return bytes;
        castTableGrowths++;
        castTableBytes += size;
        return bytes - size;
    }

    /// <summary>Bytes an array of 4-byte elements takes on the heap: header, length and data, to 8 bytes.</summary>
    internal static long ArrayBytes(Array a)
    {
        long header = IntPtr.Size == 8 ? 24 : 12;
        return (header + 4L * a.Length + 7) & ~7L;
    }
}
