/*
 * Produces one random edit of one content file and returns the new bytes with a description,
 * without writing to disk. Make picks the file and calls Try until an edit succeeds; Try picks one
 * of nine kinds and returns null when the text offers nothing for that kind. Edits work on raw
 * text with regular expressions, not on parsed JSON, so the result may be malformed. All choices
 * come from the caller's Random, so the order and number of draws decide what a seed reproduces.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Reliability;

/// <summary>Seeded edits of one content file of the kinds a designer's slip or a broken save makes: numbers out of
/// range, values nulled or retyped, lines dropped, repeated or swapped, bytes that are not UTF-8, a cut-off file.</summary>
public static partial class ContentMutator
{
    public sealed record Mutation(string File, string What, byte[] Bytes);

    /// <summary>
    /// Includes values just past the int range at both ends, 1e39 and 1e308 beyond float, and 1e-45
    /// at the very bottom of what a float can hold.
    /// </summary>
    static readonly string[] Numbers = { "0", "-1", "-0.5", "1e39", "-1e30", "1e308", "1e7", "2147483648", "-2147483649", "1e-45", "3", "0.0001", "100000" };
    static readonly string[] Values = { "null", "\"\"", "[]", "{}", "true", "0", "\"x\"", "[1, 2]", "\"@templates/none\"", "\"#None\"", "\"#\"" };

    /// <summary>
    /// Also finds digits inside texts, so the 12 of "Door 12" can be replaced.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();
    /// <summary>
    /// A backslash is consumed together with the character after it, so an escaped quote does not
    /// end the match. Property names match as well as values.
    /// </summary>
    [GeneratedRegex(@"""(?:[^""\\]|\\.)*""")]
    private static partial Regex StringToken();
    /// <summary>
    /// Group 1 is the value without its colon; arrays and objects are not matched.
    /// </summary>
    [GeneratedRegex(@":\s*(""(?:[^""\\]|\\.)*""|-?\d[\d.eE+-]*|true|false|null)")]
    private static partial Regex ScalarValue();

    /// <summary>One mutation of one of <paramref name="files"/> (paths relative to the content folder).</summary>
    public static Mutation Make(Random rnd, string contentRoot, IReadOnlyList<string> files)
    {
        var file = files[rnd.Next(files.Count)];
        var text = File.ReadAllText(Path.Combine(contentRoot, file));
        for (int attempt = 0; ; attempt++)
        {
            var m = Try(rnd, text);
            // After 22 failed tries the mutation is an empty file, so Make always returns
            // something.
            if (m is not null || attempt > 20) return m is { } ok ? new Mutation(file, ok.What, ok.Bytes) : new Mutation(file, "cut to nothing", Array.Empty<byte>());
        }
    }

    static (string What, byte[] Bytes)? Try(Random rnd, string text)
    {
        // Splitting on \n alone leaves any \r at the end of its line, so joining again keeps the
        // line endings.
        var lines = text.Split('\n');
        switch (rnd.Next(9))
        {
            case 0: // a number out of range
            {
                var all = NumberToken().Matches(text);
                if (all.Count == 0) return null;
                var at = all[rnd.Next(all.Count)];
                var by = Numbers[rnd.Next(Numbers.Length)];
                return ($"number {at.Value} at {Line(text, at.Index)} -> {by}", Utf8(text[..at.Index] + by + text[(at.Index + at.Length)..]));
            }
            case 1: // a value nulled or retyped
            {
                var all = ScalarValue().Matches(text);
                if (all.Count == 0) return null;
                var at = all[rnd.Next(all.Count)].Groups[1];
                var by = Values[rnd.Next(Values.Length)];
                return ($"value {Short(at.Value)} at {Line(text, at.Index)} -> {by}", Utf8(text[..at.Index] + by + text[(at.Index + at.Length)..]));
            }
            case 2: // a line dropped: a field, a component, a child
            {
                int i = rnd.Next(lines.Length);
                // Dropping a blank line would not alter the JSON, so another try is made.
                if (lines[i].Trim().Length == 0) return null;
                return ($"line {i + 1} dropped: {Short(lines[i].Trim())}", Utf8(string.Join('\n', lines.Where((_, k) => k != i))));
            }
            case 3: // a line repeated, now and then absurdly often
            {
                int i = rnd.Next(lines.Length);
                if (lines[i].Trim().Length == 0) return null;
                // One time in four the line appears 1001 times, otherwise twice; the count
                // includes the original.
                int times = rnd.Next(4) == 0 ? 1001 : 2;
                var copy = lines.Take(i).Concat(Enumerable.Repeat(lines[i], times)).Concat(lines.Skip(i + 1));
                return ($"line {i + 1} repeated {times} times: {Short(lines[i].Trim())}", Utf8(string.Join('\n', copy)));
            }
            case 4: // two lines swapped
            {
                int i = rnd.Next(lines.Length), j = rnd.Next(lines.Length);
                if (i == j) return null;
                var copy = (string[])lines.Clone();
                (copy[i], copy[j]) = (copy[j], copy[i]);
                return ($"lines {i + 1} and {j + 1} swapped", Utf8(string.Join('\n', copy)));
            }
            case 5: // bytes that are not UTF-8 inside a text
            {
                var all = StringToken().Matches(text);
                if (all.Count == 0) return null;
                var at = all[rnd.Next(all.Count)];
                // The cut falls just after the opening quote, so the bad bytes come first inside
                // the text. They are joined as bytes because a C# string cannot carry them through
                // encoding. FF and FE never occur in UTF-8, and C3 needs a continuation byte that
                // the next character cannot supply.
                var bytes = new List<byte>(Utf8(text[..(at.Index + 1)]));
                bytes.AddRange(rnd.Next(2) == 0 ? new byte[] { 0xFF, 0xFE } : new byte[] { 0xC3 });
                bytes.AddRange(Utf8(text[(at.Index + 1)..]));
                return ($"invalid UTF-8 in the text at {Line(text, at.Index)}", bytes.ToArray());
            }
            case 6: // the file cut off
            {
                // The upper bound is exclusive, so at runs from 0, an empty file, to the full
                // length, an unchanged one.
                int at = rnd.Next(text.Length + 1);
                return ($"cut at {Line(text, at)}", Utf8(text[..at]));
            }
            case 7: // one part of a vector dropped or one added
            {
                // Needs at least two plain numbers; lists with exponents or a single number do not
                // match.
                var all = Regex.Matches(text, @"\[\s*-?[\d.]+\s*,\s*-?[\d.]+(\s*,\s*-?[\d.]+)*\s*\]");
                if (all.Count == 0) return null;
                var at = all[rnd.Next(all.Count)];
                var inner = at.Value[1..^1].Split(',');
                // From [1, 2, 3] this makes either [ 2, 3] or [1, 2, 3, 1].
                var by = rnd.Next(2) == 0 ? "[" + string.Join(',', inner.Skip(1)) + "]" : "[" + at.Value[1..^1] + ", 1]";
                return ($"list {at.Value} at {Line(text, at.Index)} -> {by}", Utf8(text[..at.Index] + by + text[(at.Index + at.Length)..]));
            }
            default: // a text changed to another name
            {
                var all = StringToken().Matches(text);
                if (all.Count < 2) return null;
                var at = all[rnd.Next(all.Count)];
                // Both draws may land on equal texts, which leaves the file as it was.
                var other = all[rnd.Next(all.Count)];
                return ($"text {Short(at.Value)} at {Line(text, at.Index)} -> {Short(other.Value)}", Utf8(text[..at.Index] + other.Value + text[(at.Index + at.Length)..]));
            }
        }
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static int Line(string text, int index) => 1 + text.AsSpan(0, Math.Min(index, text.Length)).Count('\n');
    static string Short(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
