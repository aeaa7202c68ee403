using Warpline.Game.Enemies;

namespace Warpline.Tests.Waves;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class WaveAllocationTests
{
    [Fact]
    public void Waves_spawners_roaming_enemies_kills_and_Bitz_allocate_nothing_once_warm()
    {
        using var f = TestScene.ForWaves(roamerCount: 40, bitzCount: 64);
        f.platform.Audio.record = false;
        f.waves.Restart();
        var live = new List<Enemy>(256);
        int frame = 0;
        void Frame()
        {
            f.Frames(1);
            // Every half second the oldest active enemy is shot dead: score, Bitz, and now and then the next wave.
            if (++frame % 30 != 0) return;
            f.scene.FindAll(live);
            foreach (Enemy e in live)
            {
                if (!e.active) continue;
                e.Hit(999, e.transform.position, Vec3.UnitY, false);
                break;
            }
        }
        // Warm-up: a few waves, so each pooled kind has been out and its buffers have grown to size.
        while (f.waves.wave < 9) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int startWave = f.waves.wave;
        for (int i = 0; i < 1200; i++) Frame();
        long during = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(f.waves.wave > startWave);
        Assert.True(f.gm.scoring.score > 0);
        Assert.Equal(0, during);
    }
}
