/// <summary>A scene component that restores its own saved state when its scene is created.</summary>
public interface ILoadable
{
    /// <summary>Lower loads first.</summary>
    int LoadOrder { get; }

    void Load();
}
