/*
 * Builds fixture paths under the test output folder and libraries that find components in this
 * assembly.
 */
using Platform.Content;

namespace Platform.Tests.Content;

static class Fixtures
{
    public static string Root(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    public static ContentLibrary Library(string name) => new(Root(name), new[] { typeof(TestBot).Assembly }, TestLayers.Table);
}
