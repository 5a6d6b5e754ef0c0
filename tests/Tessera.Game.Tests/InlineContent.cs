using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests;

/// <summary>Content written in a test, read and built the way the game reads and builds its files.</summary>
internal static class InlineContent
{
    /// <summary>
    /// Reads objects written as a scene's <c>objects:</c> list (assets and prefabs in <paramref name="assets"/>);
    /// any error fails the test with its line.
    /// </summary>
    public static ContentDatabase Read(string objects, string? assets = null) => Read(objects, assets == null ? [] : [assets]);

    /// <summary>The same, with assets and prefabs from several files (each one file's text).</summary>
    public static ContentDatabase Read(string objects, IReadOnlyList<string> assetFiles)
    {
        ComponentRegistry.Default.Register(typeof(SaveManager).Assembly);
        var source = new InlineContentSource(("scene.yaml", "scene: inline\nobjects:\n" + objects));
        for (int i = 0; i < assetFiles.Count; i++) source.Add($"assets{i}.yaml", assetFiles[i]);
        return ContentDatabase.Load(source).ThrowIfErrors();
    }

    /// <summary>Builds the objects into <paramref name="scene"/> as a scene load does: each configured before it wakes.</summary>
    public static void BuildInto(this ContentDatabase content, Scene scene)
    {
        foreach (var _ in content.GetScene("inline").Build(scene)) { }
    }

    /// <summary>The component of kind <typeparamref name="T"/> on the object <paramref name="id"/> of <paramref name="scene"/>.</summary>
    public static T Get<T>(this Scene scene, string id) where T : Component
        => scene.Find(id)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{id}'");
}
