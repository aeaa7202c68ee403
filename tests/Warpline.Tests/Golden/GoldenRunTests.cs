using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

/// <summary>
/// Seeded games must play out frame for frame as the fixtures in Golden/Runs recorded them: a change that only
/// moves code keeps every line count and every score. After a change that is meant to alter play, write the
/// fixtures again with <c>WARPLINE_WRITE_GOLDEN=1 dotnet test --filter "FullyQualifiedName~Golden"</c> and say why
/// in the commit.
/// </summary>
public abstract class GoldenRunTests(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Golden", "Runs");

    public static TheoryData<string, int, int, int> Cases(string mode)
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (GoldenCase c in GoldenCase.All())
        {
            if (c.mode == mode) data.Add(c.bot, c.seed, c.width, c.height);
        }
        return data;
    }

    protected void Check(GoldenCase c)
    {
        GoldenTrace actual = GoldenRunner.Run(c);
        if (Environment.GetEnvironmentVariable("WARPLINE_WRITE_GOLDEN") == "1")
        {
            string source = Path.Combine(SourceFolder(), c.FileName);
            File.WriteAllText(source, actual.Format(c));
            output.WriteLine($"wrote {source}");
            return;
        }
        string path = Path.Combine(Folder, c.FileName);
        Assert.True(File.Exists(path), $"no fixture {c.FileName}: write the fixtures with WARPLINE_WRITE_GOLDEN=1");
        GoldenTrace expected = GoldenTrace.Parse(File.ReadAllText(path), GoldenCase.Frames);
        string? difference = actual.FirstDifference(expected);
        Assert.True(difference == null, $"{c} differs from its fixture at {difference}");
    }

    // The fixtures live beside this file in the repository; the test reads the copies next to the test assembly.
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "Runs");
}
