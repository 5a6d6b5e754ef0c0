using Tessera.Engine.Scene;

/// <summary>Keeps its object (and its children) alive when another scene loads.</summary>
public sealed class PersistAcrossScenes : Component
{
    protected override void Awake() => World.Scenes.MarkPersistent(SceneObject);
}
