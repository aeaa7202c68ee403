using BenchmarkDotNet.Attributes;
using Warpline.Engine.Headless;
using Warpline.Engine.Platform;
using Warpline.Engine.Replay;

namespace Warpline.Bench;

/// <summary>
/// Three minutes of desktop play at 60 frames a second (the pointer moving every frame, keys held and let go):
/// recording it frame by frame (a snapshot of every key, button, pad and touch, then its change from the frame
/// before), playing it back, and writing and reading the file. The per-frame ones report time per frame.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private const int Frames = 10800;
    private readonly ScriptedInput source = new();
    private ReplayWriter recorded = null!;
    private RecordingInput recorder = null!;
    private byte[] file = null!;
    private ReplayFile replay = null!;
    private ReplayInput player = null!;
    private readonly float[] frameTimes = new float[Frames];

    [GlobalSetup]
    public void SetUp()
    {
        var rng = new Random(1);
        for (int f = 0; f < Frames; f++) frameTimes[f] = (float)(0.008 + rng.NextDouble() * 0.042);
        recorded = new ReplayWriter();
        var rec = new RecordingInput(source, recorded);
        for (int f = 0; f < Frames; f++)
        {
            Step(f);
            rec.RecordFrame(frameTimes[f]);
        }
        using var ms = new MemoryStream();
        recorded.WriteTo(ms, new ReplayHeader { gameVersion = "bench", screenWidth = 1280, screenHeight = 720 });
        file = ms.ToArray();
        replay = ReplayReader.Read(new MemoryStream(file));
    }

    private void Step(int f)
    {
        source.SetMousePosition(new Vec2(640 + f % 400, 360 + (f / 3) % 200));
        source.SetKey(Key.W, f % 90 < 45);
        source.SetKey(Key.Z, f % 30 < 20);
        source.BeginFrame();
    }

    [IterationSetup(Target = nameof(RecordFrame))]
    public void NewRecorder() => recorder = new RecordingInput(source, new ReplayWriter());

    [IterationSetup(Target = nameof(PlayFrame))]
    public void NewPlayer() => player = new ReplayInput(replay);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int RecordFrame()
    {
        for (int f = 0; f < Frames; f++)
        {
            Step(f);
            recorder.RecordFrame(frameTimes[f]);
        }
        return recorder.writer.frameDataLength;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public float PlayFrame()
    {
        float sum = 0f;
        while (player.NextFrame()) sum += player.mousePosition.X + player.frameTime;
        return sum;
    }

    [Benchmark]
    public int WriteFile()
    {
        using var ms = new MemoryStream();
        recorded.WriteTo(ms, new ReplayHeader { gameVersion = "bench", screenWidth = 1280, screenHeight = 720 });
        return (int)ms.Length;
    }

    [Benchmark]
    public int ReadFile() => ReplayReader.Read(new MemoryStream(file)).header.frameCount;
}
