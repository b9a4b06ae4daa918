using System.Text;
using Platform.Content;

namespace Platform.Tests.Content;

public class JsonTreeTests
{
    [Theory]
    [InlineData("{\n  \"a\": 1,\n  \"b\": [true, \"x\"]\n}", "b", 3, 3, 3, 8)]
    [InlineData("// head\r\n{ /* c */ \"a\": 1,\r\n\t\"b\": \"v\", }", "b", 3, 2, 3, 7)]
    [InlineData("\uFEFF{ \"é€\": 0, \"b\": null }", "b", 1, 12, 1, 17)]
    public void Names_and_values_know_their_line_and_column(string json, string key, int nameLine, int nameColumn, int valueLine, int valueColumn)
    {
        var root = JsonTree.Parse(Encoding.UTF8.GetBytes(json));
        var p = root.Properties!.Single(x => x.Name == key);
        Assert.Equal((nameLine, nameColumn), (p.Line, p.Column));
        Assert.Equal((valueLine, valueColumn), (p.Value.Line, p.Value.Column));
    }

    [Theory]
    [InlineData("{ \"a\": 1 \n \"b\": 2 }", 2, 2)]
    [InlineData("{ \"a\": [1, 2 }", 1, 14)]
    [InlineData("", 1, 1)]
    [InlineData("{} {}", 1, 4)]
    public void Syntax_errors_carry_a_position(string json, int line, int column)
    {
        var e = Assert.Throws<JsonTree.SyntaxError>(() => JsonTree.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Equal((line, column), (e.Line, e.Column));
    }

    [Theory]
    [InlineData("{ \"name\": \"Road\", \"children\": [{ \"name\": \"Inner\" }] }", true, "Road", false)]
    [InlineData("// head\n{ \"components\": [], \"name\": \"Late\", }", true, "Late", false)]
    [InlineData("\uFEFF{ \"name\": \"First\", \"name\": \"Second\" }", true, "First", false)]
    [InlineData("{ \"name\": 3, \"template\": \"@templates/x\" }", true, null, true)]
    [InlineData("{ \"children\": [{ \"template\": \"@templates/x\" }] }", true, null, false)]
    [InlineData("{ \"name\": \"Cut\", \"children\": [ }", false, null, false)]
    [InlineData("{ \"name\": \"Twice\" } {}", false, null, false)]
    [InlineData("[{ \"name\": \"List\" }]", false, null, false)]
    [InlineData("", false, null, false)]
    public void A_peek_reads_the_root_name_and_refuses_what_a_parse_refuses(string json, bool ok, string? name, bool hasTemplate)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Assert.Equal((ok, name, hasTemplate), (JsonTree.TryPeekRoot(bytes, out var peeked, out var made), peeked, made));
        if (ok) Assert.Equal(name, JsonTree.Parse(bytes).Get("name") is { Kind: NodeKind.String } n ? n.Text : null);
    }

    [Fact]
    public void A_peek_refuses_bytes_that_are_not_utf8()
    {
        var bytes = Encoding.UTF8.GetBytes("{ \"name\": \"Bad X\" }");
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xC3;
        Assert.False(JsonTree.TryPeekRoot(bytes, out _, out _));
        Assert.Throws<JsonTree.SyntaxError>(() => JsonTree.Parse(bytes));
    }
}

public class ContentRefTests
{
    static readonly string Root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "some-content"));

    [Theory]
    [InlineData("@templates/bot", "templates/bot")]
    [InlineData("@levels/world-1/level_02", "levels/world-1/level_02")]
    [InlineData("@materials/sky.json", "materials/sky")]
    public void Good_references_name_a_file_under_the_root(string text, string key)
    {
        Assert.True(ContentRef.TryParse(text, Root, out var r, out _));
        Assert.Equal(key, r.Key);
        Assert.Equal(Path.Combine(Root, key + ".json"), r.FullPath);
    }

    [Theory]
    [InlineData("@templates/../../etc/passwd", "leaves content/")]
    [InlineData("@templates/a/../../levels/x", "leaves content/")]
    [InlineData("@templates//etc/passwd", "leaves content/")]
    [InlineData("@templates/..\\x", "leaves content/")]
    [InlineData("@templates/C:x", "leaves content/")]
    [InlineData("@templates/./bot", "leaves content/")]
    [InlineData("@scripts/bot", "unknown content kind 'scripts'")]
    [InlineData("@template/bot", "did you mean 'templates'?")]
    [InlineData("templates/bot", "is not a content reference")]
    [InlineData("@templates", "is not a content reference")]
    [InlineData("@templates/", "is not a content reference")]
    public void Bad_references_are_refused_before_any_file_is_touched(string text, string message)
    {
        Assert.False(ContentRef.TryParse(text, Root, out _, out var error));
        Assert.Contains(message, error);
    }
}
