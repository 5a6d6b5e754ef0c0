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
        CheckSomethingToStart(database, errors);
        CheckAnimatorControllers(database, errors);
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

    // An empty or mistyped folder: the game would have no scene to start.
    private static void CheckSomethingToStart(ContentDatabase database, List<ContentError> errors)
    {
        if (database.FileCount > 0) return;
        errors.Add(new ContentError("(content)", 0, "", $"there is no scene to start: {database.SourceDescription} holds no .yaml or .yml files"));
    }

    // What an animator would log when it first plays a controller: states without their clips, transitions to states
    // that do not exist, conditions on parameters that are not declared.
    private static void CheckAnimatorControllers(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var asset in database.Assets)
        {
            if (asset is not Animation.AnimatorController controller) continue;
            database.TryGetAssetSite(asset.Id, out string file, out int line);
            List<(string Message, bool IsWarning)> problems;
            try
            {
                problems = controller.FindProblems();
            }
            catch (Exception e)
            {
                problems = [($"the controller cannot be prepared: {e.Message}", false)];
            }
            foreach (var (message, isWarning) in problems)
            {
                errors.Add(new ContentError(file, line, asset.Id, message) { IsWarning = isWarning });
            }
        }
    }
}
