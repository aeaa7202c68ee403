using Warpline.Game.Waves;

namespace Warpline.Tests.Support;

/// <summary>The director with its bomb and asteroid requests counted instead of carried out (neither kind is in these scenes).</summary>
internal sealed class RecordingWaveManager : WaveManager
{
    public int bombs;
    public int asteroidWaves;

    public override void SpawnBomb() => bombs++;

    public override void SpawnAsteroidWave(int level) => asteroidWaves++;
}
