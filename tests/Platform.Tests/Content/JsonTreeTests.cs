using System.Text;
using Platform.Content;

namespace Platform.Tests.Content;

public class JsonTreeTests
{
    /// <summary>
    /// Lines and columns count from 1, and a column is a character, not a byte. In the second case
    /// the tab is one column, so "b" starts at 2 and its value at 7. In the third the byte order
    /// mark takes no column and é and € take one each, which puts "b" at 12.
    /// </summary>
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

    /// <summary>
    /// The position is that of the first token that cannot stand there: "b" after a missing comma,
    /// the brace closing an open array at column 14, the second root at column 4. Empty input fails
    /// at 1, 1.
    /// </summary>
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

    /// <summary>
    /// Only the root's own fields count: a child's name, template or component types are ignored. A
    /// duplicated field keeps its first value, a name that is not a string gives null, and list
    /// items without a string "type" are skipped, which leaves "A,B" in the second case.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Road\", \"children\": [{ \"name\": \"Inner\", \"components\": [{ \"type\": \"Deep\" }] }] }", true, "Road", false, "")]
    [InlineData("// head\n{ \"components\": [{ \"type\": \"A\", \"x\": { \"type\": \"Inner\" } }, 3, { \"n\": 1 }, { \"type\": 7 }, { \"type\": \"B\", \"type\": \"C\" }], \"name\": \"Late\", }", true, "Late", false, "A,B")]
    [InlineData("\uFEFF{ \"name\": \"First\", \"name\": \"Second\", \"components\": [{ \"type\": \"A\" }], \"components\": [{ \"type\": \"B\" }] }", true, "First", false, "A")]
    [InlineData("{ \"name\": 3, \"template\": \"@templates/x\", \"components\": {} }", true, null, true, "")]
    [InlineData("{ \"children\": [{ \"template\": \"@templates/x\" }] }", true, null, false, "")]
    [InlineData("{ \"name\": \"Cut\", \"children\": [ }", false, null, false, "")]
    [InlineData("{ \"name\": \"Twice\" } {}", false, null, false, "")]
    [InlineData("[{ \"name\": \"List\" }]", false, null, false, "")]
    [InlineData("", false, null, false, "")]
    public void A_peek_reads_the_root_as_the_tree_would_and_refuses_what_a_parse_refuses(string json, bool ok, string? name, bool hasTemplate, string types)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var peek = JsonTree.TryPeekRoot(bytes);
        Assert.Equal(ok, peek is not null);
        if (peek is null) return;
        Assert.Equal((name, hasTemplate, types), (peek.Name, peek.HasTemplate, string.Join(",", peek.ComponentTypes)));
        // The tree agrees on what the look saw.
        var root = JsonTree.Parse(bytes);
        Assert.Equal(name, root.Get("name") is { Kind: NodeKind.String } n ? n.Text : null);
        var listed = root.Get("components")?.Items?.Select(c => c.Get("type")).Where(t => t?.Kind == NodeKind.String).Select(t => t!.Text) ?? [];
        Assert.Equal(types, string.Join(",", listed));
    }

    [Fact]
    public void A_peek_refuses_bytes_that_are_not_utf8()
    {
        var bytes = Encoding.UTF8.GetBytes("{ \"name\": \"Bad X\" }");
        // 0xC3 opens a two-byte UTF-8 sequence, but the closing quote that follows cannot continue
        // it.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xC3;
        Assert.Null(JsonTree.TryPeekRoot(bytes));
        Assert.Throws<JsonTree.SyntaxError>(() => JsonTree.Parse(bytes));
    }
}

public class ContentRefTests
{
    /// <summary>
    /// Nothing creates this folder. It is made absolute so that it can be compared with FullPath.
    /// </summary>
    static readonly string Root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "some-content"));

    /// <summary>
    /// A written ".json" is dropped from the key and added back once for the path, so "sky.json"
    /// and "sky" share one key.
    /// </summary>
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
