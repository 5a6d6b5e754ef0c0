using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>What the tile system needs of a build site: its object (shown and hidden) and its completion.</summary>
public interface IBuildSite
{
    SceneObject SceneObject { get; }

    event Action CollectCompleted;
}

/// <summary>The entry trigger of a build site, made from a template and linked to its site.</summary>
public interface IBuildSiteTrigger
{
    void Link(IBuildSite site);
}
