using Warpline.Simulation.Soak;

namespace Warpline.Tests.Soak;

public sealed class SoakAllocationMeterTests
{
    [Fact]
    public void The_runtime_s_cast_table_is_where_the_meter_looks_for_it()
    {
        // Should a runtime move it, its growth would count as the game's again and the soaks would fail at random.
        Assert.True(SoakAllocationMeter.castTableVisible);
    }

    public static TheoryData<string, int, long, int> Frames => new()
    {
        // what happens in the frame, bytes the game allocates, bytes the frame counts, cast-table growths
        { "nothing", 0, 0, 0 },
        { "the game allocates", 1000, 1024, 0 },
        { "the cast table grows", 0, 0, 1 },
        { "the cast table grows and the game allocates", 1000, 1024, 1 },
        { "the table was replaced beforehand, elsewhere", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_counts_the_game_s_bytes_and_not_a_cast_table_made_in_it(string what, int gameBytes, long counted, int growths)
    {
        Array table = new int[774];
        Array? madeElsewhere = what.Contains("elsewhere", StringComparison.Ordinal) ? new int[1542] : null;
        var meter = new SoakAllocationMeter(() => table);
        byte[]? kept = null;
        meter.Begin();
        if (gameBytes > 0) kept = new byte[gameBytes];
        if (what.Contains("grows", StringComparison.Ordinal)) table = new int[12294]; // what the runtime makes at 2048 entries
        if (madeElsewhere != null) table = madeElsewhere;
        long bytes = meter.End();
        GC.KeepAlive(kept);
        Assert.Equal(counted, bytes);
        Assert.Equal(growths, meter.castTableGrowths);
        Assert.Equal(growths * 49200L, meter.castTableBytes);
    }
}
