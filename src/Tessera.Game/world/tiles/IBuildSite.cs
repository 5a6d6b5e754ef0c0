using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>What the tile system needs of a build site: its object (shown and hidden) and its completion.</summary>
public interface IBuildSite
{
    SceneObject SceneObject { get; }

    event Action CollectCompleted;
}

/// <summary>
/// What a build site saves, readable before the site itself has loaded, so the records of its tile, its site and
/// its unlockable can be put in agreement first.
/// </summary>
public interface IBuildSiteRecord
{
    /// <summary>Key of the site's own record ("CollectedAmounts").</summary>
    string SaveSystemId { get; }

    /// <summary>The unlockable the site unlocks when paid; empty for none.</summary>
    string ObjectToUnlock { get; }

    /// <summary>The amount each entry asks for, in entry order.</summary>
    int[] RequiredAmounts();
}

/// <summary>The entry trigger of a build site, made from a template and linked to its site.</summary>
public interface IBuildSiteTrigger
{
    void Link(IBuildSite site);
}
