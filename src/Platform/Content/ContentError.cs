namespace Platform.Content;

/// <summary>One problem in a content file: where it is, which field, and what is wrong.</summary>
public sealed record ContentError(string File, int Line, int Column, string FieldPath, string Message)
{
    public override string ToString() =>
        FieldPath.Length == 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}:{Line}:{Column}: {FieldPath}: {Message}";
}

/// <summary>A content load that stopped: every problem found in the file and in the files it needs.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(Describe(errors)) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }

    static string Describe(IReadOnlyList<ContentError> errors) =>
        errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} content problems:\n" + string.Join("\n", errors);
}
