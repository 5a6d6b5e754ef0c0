/// <summary>Moves play on to the scene after the active one; designers call it from wired events.</summary>
public sealed class SceneChanger : Tessera.Engine.Scene.Component
{
    public void ChangeScene() => SceneLoader.LoadSceneAsync(World.Scenes.ActiveSceneIndex + 1);
}
