using Tessera.Engine.Content;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>Loads the shipped content and starts the first scene; content errors go to the player as a plain list.</summary>
public static class ContentBoot
{
    /// <summary>The content embedded in the executable (or a folder, for designers trying changes without a build).</summary>
    public static IContentSource Source(string? contentDir)
        => contentDir != null ? new DirectoryContentSource(contentDir) : new EmbeddedContentSource(typeof(ContentBoot).Assembly);

    /// <summary>
    /// Where the renderers read images: the embedded content, or a designer's folder first with the embedded files
    /// behind it. Never a folder found beside the executable, so a copied build draws exactly what it carries.
    /// </summary>
    public static IContentSource DrawingSource(string? contentDir)
    {
        var embedded = new EmbeddedContentSource(typeof(ContentBoot).Assembly);
        return contentDir != null ? new CombinedContentSource(new DirectoryContentSource(contentDir), embedded) : embedded;
    }

    /// <summary>Loads all content; null (with every error printed as file:line: field: message) when any is broken.</summary>
    public static ContentDatabase? Load(IContentSource source, TextWriter error)
    {
        // The game's kinds are named in content before any of its types is touched, so register them up front.
        ComponentRegistry.Default.Register(typeof(DemoSpinner).Assembly);
        var db = ContentDatabase.Load(source);
        if (!db.HasErrors) return db;
        Print(db.Errors, error);
        return null;
    }

    /// <summary>Puts the scenes in the world's build order and loads scene 0; false when it could not start.</summary>
    public static bool StartFirstScene(World world, ContentDatabase db, TextWriter error)
    {
        db.AddBuildOrderTo(world.Scenes);
        if (world.Scenes.SceneCount == 0)
        {
            error.WriteLine("tessera: the content has no scenes to start.");
            return false;
        }
        var op = world.Scenes.LoadScene(0);
        if (op.Error == null) return true;
        error.WriteLine($"tessera: scene '{world.Scenes.GetSource(0).Name}' could not start:");
        error.WriteLine(op.Error);
        return false;
    }

    /// <summary>The lint: every problem in the content, then 0 when there are none, 1 otherwise.</summary>
    public static int Check(IContentSource source, TextWriter output, TextWriter error)
    {
        ComponentRegistry.Default.Register(typeof(DemoSpinner).Assembly);
        GameContentChecks.Register();
        // The checks ask managers such as the unlockables what exists; a world of their own keeps the managers of
        // a game run earlier in this process (a test host) from answering for this content.
        _ = new World();
        var found = ContentValidator.Validate(source);
        var errors = new List<ContentError>();
        var warnings = new List<ContentError>();
        foreach (var e in found) (e.IsWarning ? warnings : errors).Add(e);
        foreach (var w in warnings) error.WriteLine($"  {w}");
        if (errors.Count == 0)
        {
            string note = warnings.Count == 0 ? "" : $", {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")}";
            output.WriteLine($"Content is fine ({source.Description}{note}).");
            return 0;
        }
        Print(errors, error);
        return 1;
    }

    private static void Print(IReadOnlyList<ContentError> errors, TextWriter error)
    {
        error.WriteLine($"tessera: the content has {errors.Count} error{(errors.Count == 1 ? "" : "s")}:");
        foreach (var e in errors) error.WriteLine($"  {e}");
    }
}
