namespace Platform.Services;

/// <summary>Reads the preferences file only when it is a regular file of sane size: a FIFO must not hold the start
/// for ever and a link to a device must not fill memory.</summary>
internal static class PreferencesFile
{
    /// <summary>A few integers take some hundred bytes; anything this large is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The file's bytes, or null with the reason it was refused. IO errors propagate.</summary>
    public static byte[]? Read(string path, out string? refusal)
    {
        refusal = null;
        using var handle = FileHandles.OpenToRead(path);
        long length;
        // Pipes, sockets and FIFOs cannot seek; devices can but their size says nothing of what they give.
        try { length = RandomAccess.GetLength(handle); }
        catch (NotSupportedException)
        {
            refusal = "it is not a regular file";
            return null;
        }
        if (length > MaxBytes)
        {
            refusal = $"it is {length} bytes, more than {MaxBytes}";
            return null;
        }
        var buffer = new byte[length + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        if (read > length)
        {
            refusal = "it gives more bytes than its size: it is not a regular file";
            return null;
        }
        return buffer.AsSpan(0, read).ToArray();
    }
}
