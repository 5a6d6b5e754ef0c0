/*
 * Boots the shipped island in a temporary folder of its own and gives combat tests its player,
 * tiles, resources and a scripted stick. The constructor must work in order: the folder, the boot,
 * the input, the wait for the scene, and only then the lookups that need its objects. Everything
 * found there belongs to that first loaded scene. Dispose ends the run and removes the folder.
 */
using TarnGames.TileSystem;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Characters;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Combat;

/// <summary>The shipped island from a fresh save, with the player driven through the stick.</summary>
internal sealed class IslandFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-combat-" + Guid.NewGuid().ToString("N"));

    public IslandFixture()
    {
        Directory.CreateDirectory(_folder);
        Run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        InputState.Install(Run.World, Script);
        // The scene must be both active and done loading, since the lookups below read its roots
        // straight away.
        Assert.True(Run.World.RunUntil(() => Run.World.Scenes.ActiveScene?.Name == "main-island" && !Run.World.Scenes.IsLoading, 120));
        Island = Run.World.Scenes.ActiveScene!;
        Player = Island.Roots.Single(r => r.Tag == "Player");
        Driver = new PlayerDriver(Run.World, Script, Player.Transform, Island.Roots.Single(r => r.Tag == "MainCamera").Transform);
        // Each call adds to the same list, so the loop gathers the tiles of the whole island,
        // inactive ones too.
        foreach (var root in Island.Roots) root.GetComponentsInChildren(Tiles, includeInactive: true);
        Run.World.RunFrames(30);
    }

    public ShippedBoot Run { get; }

    public ScriptedInput Script { get; } = new();

    /// <summary>
    /// Set once: after a reload this, Player and Tiles still point at the old island, so such a
    /// test must look up the new one itself.
    /// </summary>
    public Scene Island { get; }

    public SceneObject Player { get; }

    public PlayerDriver Driver { get; }

    public List<Tile> Tiles { get; } = new();

    public T Get<T>() where T : Component => Player.GetComponent<T>()!;

    public T Find<T>(string id) where T : Component => Island.Find(id)!.GetComponent<T>()!;

    public Image BlackScreen => Find<Image>("black");

    public Tile Tile(string id) => Tiles.Single(t => t.Id == id);

    /// <summary>
    /// Sorted by id, so two snapshots compare equal whatever order the tiles stand in.
    /// </summary>
    public string[] BoughtTiles() => Tiles.Where(t => t.IsBought).Select(t => t.Id).OrderBy(id => id).ToArray();

    public Dictionary<string, int> Wallet()
    {
        var amounts = new Dictionary<string, int>();
        var droppers = new List<ChoppableResourceDropper>();
        foreach (var root in Island.Roots) root.GetComponentsInChildren(droppers, includeInactive: true);
        // Droppers that share a resource write the same key again, so its amount is counted once,
        // not summed.
        foreach (var d in droppers) if (d.DropResource != null) amounts[d.DropResource.Id] = d.DropResource.Amount;
        return amounts;
    }

    public Resource Resource(string id)
    {
        var droppers = new List<ChoppableResourceDropper>();
        foreach (var root in Island.Roots) root.GetComponentsInChildren(droppers, includeInactive: true);
        // Throws when no dropper on the island gives this resource, even if the resource exists
        // elsewhere.
        return droppers.First(d => d.DropResource?.Id == id).DropResource!;
    }

    public void Dispose()
    {
        Run.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
