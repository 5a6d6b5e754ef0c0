using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// The stress scenes of the content (content/scenes/stress-*.yaml) by name, and how the benches stack them: each is
/// built into one running scene, so the logic bench can measure the forest alone, then with more beside it.
/// </summary>
public static class StressScenes
{
    public const string Forest = "stress-forest";
    public const string Quests = "stress-quests";
    public const string Guidance = "stress-guidance";
    public const string Hazards = "stress-hazards";
    public const string Economy = "stress-economy";
    public const string Render = "stress-render";
    public const string Steady = "stress-steady";

    /// <summary>Builds the content scene <paramref name="name"/> into <paramref name="scene"/>; its objects wake at once.</summary>
    public static void Add(ContentDatabase content, string name, Scene scene)
    {
        foreach (var _ in content.GetScene(name).Build(scene)) { }
    }

    /// <summary>Every component of kind <typeparamref name="T"/> in the scene, inactive ones too, in scene order.</summary>
    public static List<T> All<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }
}
