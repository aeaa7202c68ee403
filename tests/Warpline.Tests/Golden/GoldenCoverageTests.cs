/*
 * Compares the mode, bot and width named in the MemberData of each concrete GoldenRunTests
 * subclass with the combinations in GoldenCase.All.
 */
using System.Reflection;

namespace Warpline.Tests.Golden;

public sealed class GoldenCoverageTests
{
    [Fact]
    public void Every_golden_case_has_a_test_and_every_test_its_cases()
    {
        var covered = new List<(string mode, string bot, int width)>();
        foreach (Type t in typeof(GoldenRunTests).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(GoldenRunTests)) && !t.IsAbstract))
        {
            foreach (MemberDataAttribute data in t.GetMethods().SelectMany(m => m.GetCustomAttributes<MemberDataAttribute>()))
            {
                Assert.Equal(nameof(GoldenRunTests.Seeds), data.MemberName);
                covered.Add(((string)data.Parameters[0], (string)data.Parameters[1], (int)data.Parameters[2]));
            }
        }
        // Dropping the seed turns the 24 cases into 12 combinations.
        var cases = GoldenCase.All().Select(c => (c.mode, c.bot, c.width)).Distinct().Order().ToArray();
        // The covered list keeps duplicates, so a combination claimed twice fails as a missing one
        // does.
        Assert.Equal(cases, covered.Order().ToArray());
    }
}
