namespace Tessera.Engine.Content;

/// <summary>A check of loaded content beyond what loading itself finds (the game adds its own).</summary>
public interface IContentLintPass
{
    string Name { get; }

    void Check(ContentDatabase database, List<ContentError> errors);
}

/// <summary>
/// The headless lint: loads every content file and reports every unknown field, bad value, unresolved reference and
/// missing required value across all files, then runs the registered passes.
/// </summary>
public static class ContentValidator
{
    private static readonly List<IContentLintPass> RegisteredPasses = new();

    /// <summary>Passes that run on every validation, in the order added.</summary>
    public static IReadOnlyList<IContentLintPass> Passes => RegisteredPasses;

    public static void AddPass(IContentLintPass pass)
    {
        if (!RegisteredPasses.Contains(pass)) RegisteredPasses.Add(pass);
    }

    public static void RemovePass(IContentLintPass pass) => RegisteredPasses.Remove(pass);

    public static IReadOnlyList<ContentError> Validate(IContentSource source, ComponentRegistry? registry = null)
        => Validate(ContentDatabase.Load(source, registry));

    public static IReadOnlyList<ContentError> Validate(ContentDatabase database)
    {
        var errors = new List<ContentError>(database.Errors);
        foreach (var e in database.CheckAbstracts())
        {
            if (!errors.Contains(e)) errors.Add(e);
        }
        foreach (var pass in RegisteredPasses)
        {
            try
            {
                pass.Check(database, errors);
            }
            catch (Exception e)
            {
                errors.Add(new ContentError("(lint)", 0, pass.Name, $"the check failed: {e.Message}"));
            }
        }
        errors.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.File, b.File);
            return c != 0 ? c : a.Line.CompareTo(b.Line);
        });
        return errors;
    }
}
