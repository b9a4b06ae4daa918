using System.Text;
using System.Text.Json;

namespace Platform.Content;

internal enum NodeKind { Object, Array, String, Number, True, False, Null }

internal readonly record struct Property(string Name, int Line, int Column, Node Value);

/// <summary>A parsed JSON value that remembers where it was written.</summary>
internal sealed class Node
{
    public NodeKind Kind;
    public int Line, Column;
    public string? Text;          // string value, or the number as written
    public double Number;
    public List<Property>? Properties;
    public List<Node>? Items;

    public string Describe() => Kind switch
    {
        NodeKind.Object => "an object",
        NodeKind.Array => "a list",
        NodeKind.String => $"the text \"{Text}\"",
        NodeKind.Number => $"the number {Text}",
        NodeKind.True => "true",
        NodeKind.False => "false",
        _ => "null",
    };

    public Node? Get(string name)
    {
        if (Properties is null) return null;
        for (int i = 0; i < Properties.Count; i++)
            if (Properties[i].Name == name) return Properties[i].Value;
        return null;
    }
}

/// <summary>Reads JSON (comments and trailing commas allowed) into nodes with line and column numbers.
/// The reader only knows byte offsets, so lines are found from a table of line starts.</summary>
internal static class JsonTree
{
    static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public sealed class SyntaxError(int line, int column, string message) : Exception(message)
    {
        public int Line { get; } = line;
        public int Column { get; } = column;
    }

    public static Node Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        var lines = new LineMap(bytes);
        int bad = FirstInvalidUtf8(bytes);
        if (bad >= 0)
        {
            var (l, c) = lines.Position(bytes, bad);
            throw new SyntaxError(l, c, $"the file is not valid UTF-8 (byte 0x{bytes[bad]:X2})");
        }
        var reader = new Utf8JsonReader(bytes, Options);
        var scratch = new Scratch();
        try
        {
            if (!reader.Read()) throw new SyntaxError(1, 1, "the file is empty");
            var root = ReadValue(ref reader, bytes, lines, scratch);
            if (reader.Read())
            {
                var (l, c) = lines.Position(bytes, (int)reader.TokenStartIndex);
                throw new SyntaxError(l, c, "more than one value in the file");
            }
            return root;
        }
        catch (JsonException e)
        {
            throw new SyntaxError((int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, "not valid JSON: " + FirstSentence(e.Message));
        }
    }

    /// <summary>What a look at a file's root object tells without building its tree: its "name" (null when it has
    /// none, or not a text), whether it has a "template", and the "type" of each component it lists.</summary>
    public sealed record RootPeek(string? Name, bool HasTemplate, IReadOnlyList<string> ComponentTypes);

    /// <summary>The root object at a look, as the tree would give it (the first of a key given twice counts); null for
    /// anything <see cref="Parse"/> would refuse, so that the caller parses the file to report it.</summary>
    public static RootPeek? TryPeekRoot(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        if (FirstInvalidUtf8(bytes) >= 0) return null;
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            string? name = null;
            bool named = false, listed = false, hasTemplate = false;
            var types = new List<string>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                bool isName = !named && reader.ValueTextEquals("name"u8);
                bool isComponents = !listed && reader.ValueTextEquals("components"u8);
                if (reader.ValueTextEquals("template"u8)) hasTemplate = true;
                reader.Read();
                named |= isName;
                listed |= isComponents;
                if (isName && reader.TokenType == JsonTokenType.String) name = reader.GetString();
                else if (isComponents && reader.TokenType == JsonTokenType.StartArray) ComponentTypes(ref reader, types);
                else reader.Skip();
            }
            if (reader.TokenType == JsonTokenType.EndObject && !reader.Read()) return new RootPeek(name, hasTemplate, types);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return null;
    }

    // The first "type" text of each object in a list, the reader left on the list's end.
    static void ComponentTypes(ref Utf8JsonReader reader, List<string> types)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); continue; }
            bool typed = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                bool isType = !typed && reader.ValueTextEquals("type"u8);
                reader.Read();
                if (!isType) { reader.Skip(); continue; }
                typed = true;
                if (reader.TokenType == JsonTokenType.String) types.Add(reader.GetString()!);
                else reader.Skip();
            }
        }
    }

    // The JSON reader only checks the bytes of a text when it is read, and then throws a plain exception.
    static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length;)
        {
            if (bytes[i] < 0x80) { i++; continue; }
            if (System.Text.Rune.DecodeFromUtf8(bytes[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    // Items and properties gather here while their container is read, so each list is made once at its size
    // instead of growing item by item; a nested container uses the space above its parent's and clears it.
    sealed class Scratch
    {
        public readonly List<Node> Items = new();
        public readonly List<Property> Properties = new();
    }

    static Node ReadValue(ref Utf8JsonReader r, ReadOnlySpan<byte> bytes, LineMap lines, Scratch scratch)
    {
        var node = new Node();
        (node.Line, node.Column) = lines.Position(bytes, (int)r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = NodeKind.Object;
                int firstProperty = scratch.Properties.Count;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var (pl, pc) = lines.Position(bytes, (int)r.TokenStartIndex);
                    var name = r.GetString()!;
                    r.Read();
                    var value = ReadValue(ref r, bytes, lines, scratch);
                    scratch.Properties.Add(new Property(name, pl, pc, value));
                }
                node.Properties = Take(scratch.Properties, firstProperty);
                break;
            case JsonTokenType.StartArray:
                node.Kind = NodeKind.Array;
                int firstItem = scratch.Items.Count;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    scratch.Items.Add(ReadValue(ref r, bytes, lines, scratch));
                node.Items = Take(scratch.Items, firstItem);
                break;
            case JsonTokenType.String:
                node.Kind = NodeKind.String;
                node.Text = r.GetString();
                break;
            case JsonTokenType.Number:
                node.Kind = NodeKind.Number;
                node.Text = Encoding.UTF8.GetString(r.ValueSpan);
                node.Number = r.GetDouble();
                break;
            case JsonTokenType.True: node.Kind = NodeKind.True; break;
            case JsonTokenType.False: node.Kind = NodeKind.False; break;
            default: node.Kind = NodeKind.Null; break;
        }
        return node;
    }

    static List<T> Take<T>(List<T> scratch, int first)
    {
        var list = new List<T>(scratch.Count - first);
        for (int i = first; i < scratch.Count; i++) list.Add(scratch[i]);
        scratch.RemoveRange(first, scratch.Count - first);
        return list;
    }

    /// <summary>Byte offset to 1-based line and column (columns count characters, not bytes).</summary>
    sealed class LineMap
    {
        readonly List<int> _starts = new() { 0 };

        public LineMap(ReadOnlySpan<byte> bytes)
        {
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public (int Line, int Column) Position(ReadOnlySpan<byte> bytes, int offset)
        {
            int lo = 0, hi = _starts.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (_starts[mid] <= offset) lo = mid; else hi = mid - 1;
            }
            int start = _starts[lo];
            return (lo + 1, Encoding.UTF8.GetCharCount(bytes[start..offset]) + 1);
        }
    }
}
