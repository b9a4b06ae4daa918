using Reliability;

namespace Desktop.Tests.Reliability;

/// <summary>Seeded mutations of the shipped content: each is refused with file:line problems or loads and plays
/// without an error; the check never throws.</summary>
public class ContentFuzzTests
{
    [Fact]
    public void Every_mutation_is_refused_cleanly_or_plays_without_an_error()
    {
        var report = ContentFuzz.Run(mutations: 300, seed: 11, frames: 300);
        Assert.True(report.Failures.Count == 0, report + "\n" + string.Join("\n", report.Failures));
        Assert.True(report.Passed > 0 && report.Refused > 0, report.ToString());
    }
}
