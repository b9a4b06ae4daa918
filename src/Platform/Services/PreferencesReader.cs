using System.Text;

namespace Platform.Services;

/// <summary>Reads the preferences file's one flat JSON object of integers, by hand: a general JSON reader's first
/// use costs the start several times what the whole file takes. It accepts what a strict JSON reader accepts and
/// no more (no comments, no trailing commas, no leading zeros); a repeated key keeps its last value.</summary>
internal ref struct PreferencesReader
{
    readonly ReadOnlySpan<byte> _json;
    int _at;

    PreferencesReader(ReadOnlySpan<byte> json) { _json = json; }

    /// <summary>Reads <paramref name="json"/> (valid UTF-8, without a byte order mark) into <paramref name="into"/>.</summary>
    /// <exception cref="FormatException">the text is not one JSON object whose values are all integers; the
    /// message says what is wrong and where.</exception>
    public static void Read(ReadOnlySpan<byte> json, PreferenceStore into)
    {
        var r = new PreferencesReader(json);
        r.SkipWhiteSpace();
        if (r.Peek() != '{') throw new FormatException("the file is not a JSON object");
        r._at++;
        r.SkipWhiteSpace();
        if (r.Peek() == '}') r._at++;
        else
        {
            while (true)
            {
                if (r.Peek() != '"') throw r.Error("a key in double quotes");
                var name = r.String();
                r.SkipWhiteSpace();
                if (r.Peek() != ':') throw r.Error($"':' after the key '{name}'");
                r._at++;
                r.SkipWhiteSpace();
                into.Set(name, r.Integer(name));
                r.SkipWhiteSpace();
                int c = r.Peek();
                r._at++;
                if (c == '}') break;
                if (c != ',') { r._at--; throw r.Error($"',' or '}}' after the value of '{name}'"); }
                r.SkipWhiteSpace();
            }
        }
        r.SkipWhiteSpace();
        if (r._at < json.Length) throw new FormatException("the file holds more than one JSON object");
    }

    // The byte at the cursor, or -1 at the end.
    readonly int Peek() => _at < _json.Length ? _json[_at] : -1;

    void SkipWhiteSpace()
    {
        while (_at < _json.Length && _json[_at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _at++;
    }

    /// <summary>A value that must be a whole number that fits an int. Any other JSON value is "not an integer";
    /// a number that is not valid JSON (a leading zero, a lone sign) is a syntax error, as it would be anywhere.</summary>
    int Integer(string name)
    {
        int start = _at;
        int c = Peek();
        if (c is not ('-' or (>= '0' and <= '9')))
        {
            if (c is '"' or '{' or '[' or 't' or 'f' or 'n') throw NotAnInteger(name);
            throw Error($"a value for '{name}'");
        }
        bool negative = c == '-';
        if (negative) _at++;
        if (Peek() is < '0' or > '9') throw Error("a digit after '-'");
        bool zero = Peek() == '0';
        long value = 0;
        bool tooLarge = false;
        while (Peek() is >= '0' and <= '9')
        {
            if (zero && _at > start + (negative ? 1 : 0)) throw Error("no digit after a leading zero");
            value = value * 10 + (_json[_at++] - '0');
            if (value > 1L + int.MaxValue) { tooLarge = true; value = 0; }
        }
        bool whole = true;
        if (Peek() == '.')
        {
            _at++;
            if (Peek() is < '0' or > '9') throw Error("a digit after the decimal point");
            while (Peek() is >= '0' and <= '9') _at++;
            whole = false;
        }
        if (Peek() is 'e' or 'E')
        {
            _at++;
            if (Peek() is '+' or '-') _at++;
            if (Peek() is < '0' or > '9') throw Error("a digit in the exponent");
            while (Peek() is >= '0' and <= '9') _at++;
            whole = false;
        }
        if (negative) value = -value;
        if (!whole || tooLarge || value is < int.MinValue or > int.MaxValue) throw NotAnInteger(name);
        return (int)value;
    }

    static FormatException NotAnInteger(string name) => new($"'{name}' is not an integer");

    /// <summary>A JSON string at the cursor, unescaped. Control characters must be escaped; an escaped surrogate
    /// must come in a pair, as a key is kept as UTF-16 text.</summary>
    string String()
    {
        _at++; // the opening quote
        int start = _at;
        while (_at < _json.Length && _json[_at] is not ((byte)'"' or (byte)'\\') && _json[_at] >= 0x20) _at++;
        if (Peek() == '"')
        {
            // The common case: no escapes; the text was checked to be UTF-8 before.
            var plain = Encoding.UTF8.GetString(_json[start.._at]);
            _at++;
            return plain;
        }
        var sb = new StringBuilder(Encoding.UTF8.GetString(_json[start.._at]));
        while (true)
        {
            int c = Peek();
            if (c < 0) throw Error("the end of the key");
            if (c == '"') { _at++; return sb.ToString(); }
            if (c < 0x20) throw Error("an escape for a control character in a key");
            if (c != '\\')
            {
                int run = _at;
                while (_at < _json.Length && _json[_at] is not ((byte)'"' or (byte)'\\') && _json[_at] >= 0x20) _at++;
                sb.Append(Encoding.UTF8.GetString(_json[run.._at]));
                continue;
            }
            _at++;
            switch (Peek())
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    _at++;
                    char u = Hex4();
                    if (char.IsHighSurrogate(u))
                    {
                        if (Peek() != '\\' || _at + 1 >= _json.Length || _json[_at + 1] != 'u') throw Error("the second half of an escaped surrogate pair");
                        _at += 2;
                        char low = Hex4();
                        if (!char.IsLowSurrogate(low)) { _at -= 4; throw Error("the second half of an escaped surrogate pair"); }
                        sb.Append(u).Append(low);
                    }
                    else if (char.IsLowSurrogate(u)) { _at -= 4; throw Error("an escaped surrogate pair, not its second half alone"); }
                    else sb.Append(u);
                    continue;
                default: throw Error("a valid escape after '\\'");
            }
            _at++;
        }
    }

    char Hex4()
    {
        int v = 0;
        for (int i = 0; i < 4; i++, _at++)
        {
            int c = Peek();
            int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) throw Error("four hexadecimal digits after '\\u'");
            v = v * 16 + d;
        }
        return (char)v;
    }

    /// <summary>A syntax error at the cursor: what was expected, what is there, and the line and column (both from 1).</summary>
    readonly FormatException Error(string expected)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < _at && i < _json.Length; i++)
            if (_json[i] == '\n') { line++; lineStart = i + 1; }
        // The column counts characters, not bytes; a character's continuation bytes are not counted.
        int column = 1;
        for (int i = lineStart; i < _at && i < _json.Length; i++)
            if ((_json[i] & 0xC0) != 0x80) column++;
        var found = _at >= _json.Length ? "the end of the file" : _json[_at] < 0x20 ? $"the control character 0x{_json[_at]:x2}" : $"'{Found()}'";
        return new FormatException($"expected {expected} at line {line}, column {column}, but found {found}");
    }

    // The whole character at the cursor.
    readonly string Found()
    {
        int n = 1;
        while (_at + n < _json.Length && (_json[_at + n] & 0xC0) == 0x80) n++;
        return Encoding.UTF8.GetString(_json.Slice(_at, n));
    }
}
