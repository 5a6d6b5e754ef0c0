namespace Tessera.Engine.Content;

/// <summary>
/// One problem in a content file: where it is, which field, and what was expected. A warning (only lint passes give
/// them) is content that works but may not do what its author meant; it does not fail the lint.
/// </summary>
public sealed record ContentError(string File, int Line, string Field, string Message)
{
    public bool IsWarning { get; init; }

    public override string ToString()
    {
        string message = IsWarning ? "warning: " + Message : Message;
        return Field.Length == 0 ? $"{File}:{Line}: {message}" : $"{File}:{Line}: {Field}: {message}";
    }
}

/// <summary>Content that cannot be used as it stands; carries every error found, the first one in the properties.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors))
    {
        if (errors.Count == 0) throw new ArgumentException("A content exception needs at least one error.", nameof(errors));
        Errors = errors;
    }

    public ContentException(string file, int line, string field, string message)
        : this([new ContentError(file, line, field, message)])
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }

    public string File => Errors[0].File;

    public int Line => Errors[0].Line;

    public string Field => Errors[0].Field;

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 0) return "Content error.";
        if (errors.Count == 1) return errors[0].ToString();
        return $"{errors.Count} content errors:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}";
    }
}
