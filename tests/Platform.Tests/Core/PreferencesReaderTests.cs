/*
 * Measures PreferencesReader against two yardsticks: .NET's Utf8JsonReader, wrapped in Reference,
 * for which texts pass and with what values, and fixed messages for what is refused and where. The
 * first theory reads each text from Texts into a new PreferenceStore and compares the outcome with
 * Reference. The last two tests go through Preferences instead, one opening a damaged file in a
 * temporary directory and one working in memory.
 */
using System.Text;
using System.Text.Json;
using Platform.Services;

namespace Platform.Tests.Core;

/// <summary>The preferences file's reader accepts exactly what a strict JSON reader accepts as one flat object of
/// integers, with the same values, and says what is wrong with the rest.</summary>
public sealed class PreferencesReaderTests : IDisposable
{
    /// <summary>
    /// The name is new for each test instance, so tests can't meet in one directory. Only the test
    /// that writes a file creates it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-reader-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Most tests never create the directory; the resulting DirectoryNotFoundException is an
    /// IOException, so it is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    // Every kind of token, number and string the grammar has, well and badly formed.
    public static TheoryData<string> Texts() => new()
    {
        "{}", " \t\r\n{ } \n", "{\"a\":1}", "{ \"a\" : -2147483648 , \"b\":2147483647 }", "{\"a\":-0}", "{\"a\":0}",
        "{\"b\":1,\"a\":2,\"b\":3}", "{\"\":5}", "{\"a\\\"b\\\\c\\/d\\b\\f\\n\\r\\t\":1}", "{\"\\u00e9\\u0041\\uD83D\\uDE00\":1}",
        "{\"niveau é ✓ 😀\":7}", "{\"\\u0000\":1}",
        "{\"a\":2147483648}", "{\"a\":-2147483649}", "{\"a\":99999999999999999999999}", "{\"a\":1.0}", "{\"a\":1.5}",
        "{\"a\":1e0}", "{\"a\":1E+2}", "{\"a\":10e-1}", "{\"a\":\"3\"}", "{\"a\":true}", "{\"a\":null}", "{\"a\":[1]}", "{\"a\":{\"b\":1}}",
        "{\"a\":01}", "{\"a\":-01}", "{\"a\":00}", "{\"a\":-}", "{\"a\":1.}", "{\"a\":.5}", "{\"a\":+1}", "{\"a\":1e}", "{\"a\":0x10}",
        "{\"a\":1,}", "{,}", "{\"a\"}", "{\"a\":}", "{\"a\" 1}", "{\"a\":1 \"b\":2}", "{\"a\":1;\"b\":2}", "{a:1}", "{'a':1}",
        "{\"a\":1/*c*/}", "// c\n{\"a\":1}", "{\"a\":1", "{\"a\":1,", "{\"a", "{", "", "   ", "[1,2]", "1", "\"a\"", "null",
        "{\"a\":1}x", "{\"a\":1} {\"b\":2}", "{\"a\":1}\u0000", "{\"a\tb\":1}", "{\"a\nb\":1}", "{\"a\\x\":1}", "{\"a\\u12\":1}",
        "{\"a\\u12G4\":1}", "{\"\\uD800\":1}", "{\"\\uDC00\":1}", "{\"\\uD800\\u0041\":1}", "{\"\\uD800x\":1}", "{\"a\":1}\u00a0",
        "\u00a0{\"a\":1}", "{\"a\":1\u000b}",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Accepts_what_a_strict_json_reader_accepts_with_the_same_values(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var expected = Reference(bytes);
        var store = new PreferenceStore();
        string? error = null;
        // Only a FormatException counts as a refusal. Any other exception, such as an index error
        // on a text that is cut short, escapes and fails the test.
        try { PreferencesReader.Read(bytes, store); }
        catch (FormatException e) { error = e.Message; }
        if (expected is null) Assert.NotNull(error);
        else
        {
            Assert.Null(error);
            // The store is read by position, so its keys must already lie in ordinal order to
            // match Reference.
            Assert.Equal(expected, Enumerable.Range(0, store.Count).Select(i => (store.KeyAt(i), store.ValueAt(i))));
        }
    }

    // What the general reader makes of the text, in key order; null for a text it refuses or whose values are not
    // all integers.
    static List<(string, int)>? Reference(byte[] bytes)
    {
        // The indexer overwrites, so the last of several equal keys wins: {"b":1,"a":2,"b":3}
        // becomes a = 2, b = 3.
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var r = new Utf8JsonReader(bytes);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString()!;
                r.Read();
                // TryGetInt32 fails outside the int range and also on a fraction or exponent, so
                // 2147483648, 1.0 and 1e0 are all refused.
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v)) return null;
                values[name] = v;
            }
            // After the closing brace nothing but white space may follow. Further text makes the
            // last Read throw, which the catch also turns into null.
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
        return values.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>
    /// Lines and columns count from 1, and columns count characters, not UTF-8 bytes: in the row
    /// with 'é' the check mark is the tenth character, though it starts at the eleventh byte.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "the file is not a JSON object")]
    [InlineData("", "the file is not a JSON object")]
    [InlineData("{ \"Level\": \"three\" }", "'Level' is not an integer")]
    [InlineData("{ \"Level\": 1.5 }", "'Level' is not an integer")]
    [InlineData("{ \"Level\": 3000000000 }", "'Level' is not an integer")]
    [InlineData("{ \"Level\": {} }", "'Level' is not an integer")]
    [InlineData("{ \"Level\": 1 } {}", "the file holds more than one JSON object")]
    [InlineData("{ \"Level\": 1,\n  \"Sound\" 1 }", "expected ':' after the key 'Sound' at line 2, column 11, but found '1'")]
    [InlineData("{ \"é\": 1 ✓ }", "expected ',' or '}' after the value of 'é' at line 1, column 10, but found '✓'")]
    [InlineData("{ \"Level\": 1,", "expected a key in double quotes at line 1, column 14, but found the end of the file")]
    [InlineData("{ \"Le\tvel\": 1 }", "expected an escape for a control character in a key at line 1, column 6, but found the control character 0x09")]
    [InlineData("{ \"Level\": 01 }", "expected no digit after a leading zero at line 1, column 13, but found '1'")]
    [InlineData("{ \"\\uD800\": 1 }", "expected the second half of an escaped surrogate pair at line 1, column 10, but found '\"'")]
    public void A_refused_text_says_what_is_wrong_and_where(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => PreferencesReader.Read(Encoding.UTF8.GetBytes(text), new PreferenceStore()));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_key_with_a_lone_escaped_surrogate_is_set_aside_rather_than_stopping_the_start()
    {
        Directory.CreateDirectory(_dir);
        // The second entry is valid on its own, but the file is set aside as a whole, so reading
        // CurrentLevelCount gives 0, not 3.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{ \"\\uDC00\": 1, \"CurrentLevelCount\": 3 }");
        var sink = new MemorySink();
        var p = Preferences.Open(_dir, new Log(sink));
        Assert.NotNull(p.SetAsidePath);
        Assert.Equal(0, p.GetInt("CurrentLevelCount"));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("surrogate"));
    }

    [Fact]
    public void The_store_keeps_keys_in_ordinal_order_through_sets_and_removals()
    {
        var p = Preferences.InMemory();
        // "b" is set twice and must keep one entry with the later value, 6.
        foreach (var (k, v) in new[] { ("b", 2), ("B", 1), ("a", 3), ("é", 4), ("", 5), ("b", 6) }) p.SetInt(k, v);
        p.DeleteKey("a");
        // Deleting a key that isn't there must do nothing.
        p.DeleteKey("missing");
        // Ordinal order goes by character code: the empty key first, then B (66), b (98) and é
        // (233). A culture-aware sort could place b before B.
        Assert.Equal(new[] { "", "B", "b", "é" }, p.Values.Keys);
        Assert.Equal(new[] { 5, 1, 6, 4 }, p.Values.Values);
        Assert.Equal((6, 0, true, false), (p.GetInt("b"), p.GetInt("a"), p.HasKey("é"), p.HasKey("a")));
    }
}
