using System.Runtime.ExceptionServices;

namespace Platform.Content;

/// <summary>One content file as the prefetch made it: its bytes or the exception reading it threw, then its tree or
/// the exception parsing it threw (when the start parses it), or what a peek at its root tells (when the start only
/// peeks it). Written by the prefetch's thread, then read by the library's thread alone once handed over.</summary>
internal sealed class PrefetchedFile
{
    public byte[]? Bytes;
    public ExceptionDispatchInfo? ReadError;

    /// <summary>True when <see cref="Tree"/> or <see cref="ParseError"/> holds what JsonTree.Parse gave.</summary>
    public bool Parsed;
    public Node? Tree;
    public ExceptionDispatchInfo? ParseError;

    /// <summary>True when <see cref="Peek"/> holds what JsonTree.TryPeekRoot gave (null included).</summary>
    public bool Peeked;
    public JsonTree.RootPeek? Peek;

    /// <summary>The tree of <paramref name="bytes"/> as parsing them would give it, the same exception included;
    /// false when this file was not parsed ahead, or holds other bytes.</summary>
    public bool TryTree(byte[] bytes, out Node? tree)
    {
        tree = null;
        if (!Parsed || !ReferenceEquals(bytes, Bytes)) return false;
        ParseError?.Throw();
        tree = Tree;
        return true;
    }

    /// <summary>The peek at <paramref name="bytes"/>'s root; false when it was not made ahead, or of other bytes.</summary>
    public bool TryPeek(byte[] bytes, out JsonTree.RootPeek? peek)
    {
        peek = Peek;
        return Peeked && ReferenceEquals(bytes, Bytes);
    }
}
