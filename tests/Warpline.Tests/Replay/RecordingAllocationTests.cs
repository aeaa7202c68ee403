using Warpline.Engine.Headless;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Simulation;
using Warpline.Simulation.Replays;

namespace Warpline.Tests.Replay;

/// <summary>Recording a game costs its frames no managed allocation.</summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class RecordingAllocationTests
{
    private const int Warmup = 600, Frames = 1500, Seed = 5;

    // Bytes allocated in each frame past the warm-up, of the same game played with or without recording.
    private static long[] Play(GameMode mode, bool record)
    {
        var platform = new HeadlessPlatform(1280, 720);
        PlayHost? host = record ? new PlayHost(platform, new SceneOptions { startMode = mode }, Seed) : null;
        // Unrecorded, the same game: the seed the host gives its first game, the platform's input read directly.
        Scene? plain = record ? null : SceneBuilder.Build(platform, new SceneOptions { seed = PlayHost.GameSeed(Seed, 0), startMode = mode });
        Action<Scene>? pilot = Bots.Create(BotKind.Aim, Seed, platform.Input, 1f / 60f);
        var rng = new Random(Seed);
        var bytes = new long[Frames - Warmup];
        for (int f = 0; f < Frames; f++)
        {
            // The pointer moves every frame and the frame times wander, so every frame has something to record.
            platform.Input.SetMousePosition(new Vec2(640 + f % 300, 360 + f % 170));
            float dt = (float)(0.008 + rng.NextDouble() * 0.042);
            long before = GC.GetAllocatedBytesForCurrentThread();
            platform.Input.BeginFrame();
            if (host != null)
            {
                pilot?.Invoke(host.scene);
                host.Step(dt);
                host.scene.Render();
                host.EndFrame();
            }
            else
            {
                pilot?.Invoke(plain!);
                plain!.RunFrame(dt);
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f >= Warmup) bytes[f - Warmup] = used;
        }
        if (host != null)
        {
            Assert.True(host.recorder!.input.writer.frameCount >= Frames, "the frames were not recorded");
            Assert.Null(host.recorder.file);
            host.Dispose();
        }
        plain?.Dispose();
        return bytes;
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Ramen)]
    public void Recording_adds_no_allocation_to_any_frame(GameMode mode)
    {
        // The game itself may grow a pool or a table the first time it needs more (not always in the same bytes:
        // the recorded scene holds two services more); a frame that allocates nothing unrecorded must allocate
        // nothing recorded, and a recorder that allocated would do so in every frame.
        long[] plain = Play(mode, record: false);
        long[] recorded = Play(mode, record: true);
        var worse = Enumerable.Range(0, recorded.Length).Where(i => recorded[i] > 0 && plain[i] == 0).Select(i => $"{i + Warmup}: {recorded[i]} B").ToList();
        Assert.True(plain.Count(b => b == 0) > recorded.Length / 2, "the game itself allocated in most frames, so the comparison proves little");
        Assert.True(worse.Count == 0, $"{worse.Count} recorded frames allocated where the unrecorded game did not: {string.Join(", ", worse.Take(10))}");
    }
}
