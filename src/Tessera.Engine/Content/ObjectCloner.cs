using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Content;

/// <summary>Copies template objects (prefabs) with their children and components.</summary>
public static class ObjectCloner
{
    public static SceneObject Instantiate(World world, SceneObject template, Transform? parent)
        => throw new NotImplementedException();
}
