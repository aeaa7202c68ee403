using System.Diagnostics;
using Warpline.Determinism.Probe;

namespace Warpline.Tests.Engine;

/// <summary>
/// The vector, matrix and math operations the simulation may use give the same bits whatever vector instructions
/// the runtime uses: the probe's battery runs in child processes with the runtime's instruction-set switches turned
/// off one by one, and every operation not marked as varying must hash the same as with everything on, and the same
/// as the recorded hashes (which also pins them across machines: a Windows, macOS or ARM64 run must match).
/// </summary>
public sealed class IntrinsicsDeterminismTests
{
    // The bits of the battery's results as first recorded on x64 Linux with AVX-512. A change here means replays
    // recorded before it no longer verify, so it belongs with a new game version.
    private static readonly Dictionary<string, string> Recorded = new()
    {
        ["Vector2 operators"] = "a219877ca6c3a9db",
        ["Vector2 Length"] = "60d47ff25aa96f0d",
        ["Vector2 Normalize"] = "c8e52e4bf4932ca3",
        ["Vector2 Dot"] = "dd235ca42b355e9d",
        ["Vector2 Distance"] = "e5e3dff3d6cecf80",
        ["Vector2 Min Max Clamp Abs"] = "b0c32893d7000ab0",
        ["Vector3 operators"] = "eeba0f5e9cee3146",
        ["Vector3 Length"] = "38fdd2deeb694b8d",
        ["Vector3 Normalize"] = "8917f13fd68b73b7",
        ["Vector3 Dot Cross"] = "78caae695ffc6673",
        ["Vector3 Distance"] = "7997cc7e344eeec1",
        ["Vector3 Min Max Clamp"] = "f98edc31a9a101bc",
        ["Vector3 Transform Quaternion"] = "218312a18eb51d81",
        ["Vector4 operators"] = "d6a3d1cc17a6681e",
        ["Vector4 Length"] = "a0a54b815878c809",
        ["Vector4 Normalize"] = "3ebea6e32a73df24",
        ["Vector4 Dot"] = "9e66eb86722d8708",
        ["Vector4 Distance"] = "4377b7ada63c0b48",
        ["Vector4 Min Max Clamp"] = "81ad252f1cb7ed5e",
        ["Matrix3x2 multiply"] = "9bf6e512be354aa3",
        ["Matrix3x2 add subtract scale"] = "c8ad920c771c2693",
        ["Matrix3x2 determinant invert"] = "d4b294f36157d762",
        ["Matrix3x2 translation scale"] = "630459cfe754ad53",
        ["Matrix4x4 determinant transpose"] = "44ab7f58580abc15",
        ["Quaternion multiply"] = "8225906bd4c0d10d",
        ["Quaternion normalize inverse dot"] = "ab7396fc3bc60517",
        ["Quaternion to matrix"] = "2ae48d565013b0d9",
        ["DetMath vector helpers"] = "9e8388f88e387402",
        ["DetMath Sin Cos Tan"] = "9a32b622bcd32cb9",
        ["DetMath Atan Asin Acos"] = "9ff5f69b940249c5",
        ["DetMath Exp Log Pow"] = "716ccadf28898d4c",
        ["DetMath hyperbolic"] = "d322d0e54237e7ab",
    };

    private sealed record ProbeRun(Dictionary<string, bool> isa, Dictionary<string, (string hash, bool varies)> ops);

    private static ProbeRun RunProbe(params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Battery).Assembly.Location);
        foreach ((string name, string value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the probe did not finish");
        Assert.True(p.ExitCode == 0, $"the probe failed: {err.Result}");
        var isa = new Dictionary<string, bool>();
        var ops = new Dictionary<string, (string, bool)>();
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = line.Split(' ', 4);
            if (parts[0] == "isa") isa[parts[1]] = parts[2] == "1";
            else if (parts[0] == "op") ops[parts[3]] = (parts[1], parts[2] == "varies");
        }
        return new ProbeRun(isa, ops);
    }

    public static TheoryData<string, string, string[]> Switches => new()
    {
        // Switch, value, instruction sets it must have turned off where the machine has them.
        { "DOTNET_EnableHWIntrinsic", "0", ["Vector128", "Sse41", "Avx2", "Fma", "AdvSimd"] },
        { "DOTNET_EnableAVX", "0", ["Avx", "Avx2", "Fma", "Vector256"] },
        { "DOTNET_EnableAVX2", "0", ["Avx2", "Fma"] },
        { "DOTNET_EnableAVX512", "0", ["Avx512F", "Vector512"] },
        { "DOTNET_PreferredVectorBitWidth", "128", ["Vector256", "Vector512"] },
        { "DOTNET_TieredCompilation", "0", [] },
        { "DOTNET_JitMinOpts", "1", [] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Simulation_operations_give_the_same_bits_with_the_instruction_set_switched_off(string name, string value, string[] turnedOff)
    {
        ProbeRun full = RunProbe();
        ProbeRun reduced = RunProbe((name, value));
        foreach (string isa in turnedOff)
        {
            // A switch the runtime ignored would make the comparison prove nothing.
            if (full.isa[isa]) Assert.False(reduced.isa[isa], $"{name}={value} left {isa} on");
        }
        var differing = full.ops
            .Where(op => !op.Value.varies && reduced.ops[op.Key].hash != op.Value.hash)
            .Select(op => op.Key)
            .ToList();
        Assert.True(differing.Count == 0, $"with {name}={value} these differ: {string.Join(", ", differing)}");
    }

    [Fact]
    public void Simulation_operations_give_the_recorded_bits()
    {
        ProbeRun run = RunProbe();
        var fixedOps = run.ops.Where(op => !op.Value.varies).ToDictionary(op => op.Key, op => op.Value.hash);
        Assert.Equal(Recorded.Keys.Order(), fixedOps.Keys.Order());
        var differing = Recorded.Where(r => fixedOps[r.Key] != r.Value).Select(r => $"{r.Key} ({fixedOps[r.Key]})").ToList();
        Assert.True(differing.Count == 0, $"changed: {string.Join(", ", differing)}");
    }

    [Fact]
    public void The_battery_in_the_test_process_matches_the_probe()
    {
        // The test host runs with tiered compilation and whatever the runner set; the results must not care.
        ProbeRun run = RunProbe();
        foreach ((string name, ulong hash) in Battery.Run())
        {
            if (!Battery.HardwareDependent.Contains(name)) Assert.Equal(run.ops[name].hash, hash.ToString("x16"));
        }
    }
}
