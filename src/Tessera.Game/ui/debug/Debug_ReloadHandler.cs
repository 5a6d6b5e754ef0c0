using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Restarts the game from the start scene: the managers that outlive scene loads go too and come back fresh.</summary>
public sealed class Debug_ReloadHandler : Component
{
    // The parent of the objects that survive scene loads.
    [DataField] private SceneObject? _persistentObjectsParent = null;

    private static Debug_ReloadHandler? _instance;

    protected override void Awake()
    {
        _instance = this;
        World.Scenes.MarkPersistent(SceneObject);
    }

    /// <summary>Destroys the persistent managers and this handler, then loads scene 0, so the game starts from scratch.</summary>
    public static void ForceReloadApplication()
    {
        var self = _instance;
        if (self == null || !self.IsAlive)
        {
            TarnLogger.Error("Debug_ReloadHandler.ForceReloadApplication needs a reload handler, and none exists.");
            return;
        }
        var world = self.World;
        if (world.Scenes.IsLoading)
        {
            TarnLogger.Warning("A scene is still loading; the reload is skipped.");
            return;
        }
        if (self._persistentObjectsParent != null) world.Destroy(self._persistentObjectsParent);
        world.Destroy(self.SceneObject);
        _instance = null;
        world.Scenes.LoadSceneAsync(0);
    }
}
