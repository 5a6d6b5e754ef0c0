using Tessera.Engine.Content;

/// <summary>
/// Base of data assets of which the project holds exactly one (tooling looks the single asset up by class).
/// At run time it is a plain data asset.
/// </summary>
public abstract class EditorOnlySingletonAsset<T> : DataAsset where T : EditorOnlySingletonAsset<T>
{
}
