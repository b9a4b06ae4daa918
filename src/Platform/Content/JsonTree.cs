using System.Text;
using System.Text.Json;

namespace Platform.Content;

internal enum NodeKind { Object, Array, String, Number, True, False, Null }

/// <summary>A key of an object, with where its name was written.</summary>
internal readonly struct Property(string name, int offset, JsonTree.LineMap lines, Node value)
{
    public string Name { get; } = name;
    public Node Value { get; } = value;
    // Positions are only wanted for a message, so they are worked out when asked for.
    public int Line => lines.Position(offset).Line;
    public int Column => lines.Position(offset).Column;
}

/// <summary>A parsed JSON value that remembers where it was written.</summary>
internal sealed class Node
{
    public NodeKind Kind;
    public double Number;
    public List<Property>? Properties;
    public List<Node>? Items;

    string? _text;
    JsonTree.LineMap? _lines;
    int _offset, _length, _line;

    internal Node(NodeKind kind, JsonTree.LineMap lines, int offset)
    {
        Kind = kind;
        _lines = lines;
        _offset = offset;
    }

    /// <summary>The text of a string, or a number as written (made from the file's bytes when first asked for).</summary>
    public string? Text
    {
        get => _text ??= Kind == NodeKind.Number && _lines is not null ? _lines.Text(_offset, _length) : null;
        set => _text = value;
    }

    internal void SetNumber(double value, int length)
    {
        Number = value;
        _length = length;
    }

    public int Line => Position().Line;
    public int Column => Position().Column;

    (int Line, int Column) Position()
    {
        if (_line == 0 && _lines is not null) (_line, _column) = _lines.Position(_offset);
        return (_line, _column);
    }

    int _column;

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

    public static Node Parse(byte[] file)
    {
        int start = file.Length >= 3 && file[0] == 0xEF && file[1] == 0xBB && file[2] == 0xBF ? 3 : 0;
        var bytes = file.AsSpan(start);
        var lines = new LineMap(file, start);
        int bad = FirstInvalidUtf8(bytes);
        if (bad >= 0)
        {
            var (l, c) = lines.Position(bad);
            throw new SyntaxError(l, c, $"the file is not valid UTF-8 (byte 0x{bytes[bad]:X2})");
        }
        var reader = new Utf8JsonReader(bytes, Options);
        var scratch = new Scratch();
        try
        {
            if (!reader.Read()) throw new SyntaxError(1, 1, "the file is empty");
            var root = ReadValue(ref reader, lines, scratch);
            if (reader.Read())
            {
                var (l, c) = lines.Position((int)reader.TokenStartIndex);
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
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return -1;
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

    static Node ReadValue(ref Utf8JsonReader r, LineMap lines, Scratch scratch)
    {
        int at = (int)r.TokenStartIndex;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new Node(NodeKind.Object, lines, at);
                int firstProperty = scratch.Properties.Count;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int nameAt = (int)r.TokenStartIndex;
                    var name = JsonTexts.Get(ref r);
                    r.Read();
                    var value = ReadValue(ref r, lines, scratch);
                    scratch.Properties.Add(new Property(name, nameAt, lines, value));
                }
                obj.Properties = Take(scratch.Properties, firstProperty);
                return obj;
            case JsonTokenType.StartArray:
                var list = new Node(NodeKind.Array, lines, at);
                int firstItem = scratch.Items.Count;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    scratch.Items.Add(ReadValue(ref r, lines, scratch));
                list.Items = Take(scratch.Items, firstItem);
                return list;
            case JsonTokenType.String:
                return new Node(NodeKind.String, lines, at) { Text = JsonTexts.Get(ref r) };
            case JsonTokenType.Number:
                var number = new Node(NodeKind.Number, lines, at);
                number.SetNumber(r.GetDouble(), r.ValueSpan.Length);
                return number;
            case JsonTokenType.True: return new Node(NodeKind.True, lines, at);
            case JsonTokenType.False: return new Node(NodeKind.False, lines, at);
            default: return new Node(NodeKind.Null, lines, at);
        }
    }

    static List<T> Take<T>(List<T> scratch, int first)
    {
        var list = new List<T>(scratch.Count - first);
        for (int i = first; i < scratch.Count; i++) list.Add(scratch[i]);
        scratch.RemoveRange(first, scratch.Count - first);
        return list;
    }

    /// <summary>Byte offset (from the end of a byte-order mark) to 1-based line and column (columns count
    /// characters, not bytes); and the text written at an offset.</summary>
    internal sealed class LineMap
    {
        readonly List<int> _starts = new() { 0 };
        readonly byte[] _file;
        readonly int _start;

        public LineMap(byte[] file, int start)
        {
            (_file, _start) = (file, start);
            var bytes = file.AsSpan(start);
            for (int from = 0, i; (i = bytes[from..].IndexOf((byte)'\n')) >= 0;)
            {
                from += i + 1;
                _starts.Add(from);
            }
        }

        public string Text(int offset, int length) => Encoding.UTF8.GetString(_file, _start + offset, length);

        public (int Line, int Column) Position(int offset)
        {
            var bytes = _file.AsSpan(_start);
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
