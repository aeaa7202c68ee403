using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

/// <summary>
/// Seeded games must play out frame for frame as the fixtures in Golden/Runs recorded them: a change that only
/// moves code keeps every line count and every score. After a change that is meant to alter play, write the
/// fixtures again with <c>WARPLINE_WRITE_GOLDEN=1 dotnet test --filter Category=Golden</c> and say why
/// in the commit.
/// </summary>
[Trait(Categories.Name, Categories.Golden)]
public abstract class GoldenRunTests(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Golden", "Runs");

    /// <summary>The seeds of the cases of one mode, bot and screen: one class each, so the cases run side by side.</summary>
    public static TheoryData<int> Seeds(string mode, string bot, int width)
    {
        var data = new TheoryData<int>();
        foreach (GoldenCase c in GoldenCase.All())
        {
            if (c.mode == mode && c.bot == bot && c.width == width) data.Add(c.seed);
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
