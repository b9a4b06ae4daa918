using System.Text;

namespace Platform.Services;

/// <summary>JSON text written by hand where a JSON writer would be more than the job needs.</summary>
public static class JsonText
{
    /// <summary>Appends <paramref name="value"/> as a JSON string: quoted, with quotes, backslashes and control
    /// characters escaped. Other characters are kept as they are; a lone surrogate becomes U+FFFD when the text
    /// is encoded, as it cannot be written in UTF-8.</summary>
    public static StringBuilder AppendString(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case < ' ': sb.Append("\\u00").Append(Hex[c >> 4]).Append(Hex[c & 0xF]); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"');
    }

    const string Hex = "0123456789abcdef";
}
