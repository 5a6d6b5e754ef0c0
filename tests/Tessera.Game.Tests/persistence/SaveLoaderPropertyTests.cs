using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Tessera.Engine.Diagnostics;

/// <summary>
/// Random damage to a real save (members deleted, values swapped for values of other kinds, the text cut short
/// or a byte changed): the game always starts, the damaged file is still on disk, and nothing on the island is
/// left where it can never be bought or unlocked.
/// </summary>
public class SaveLoaderPropertyTests
{
    private enum Kind
    {
        Delete,
        Replace,
        Truncate,
        ChangeByte,
    }

    private readonly record struct Damage(Kind Kind, int Pick, int Junk, byte Byte);

    private static readonly Func<JsonNode?>[] Junk =
    [
        () => "yes", () => "true", () => "", () => 1, () => 0, () => -7, () => 2.5, () => 99999999999L, () => null,
        () => true, () => false, () => new JsonArray(), () => new JsonObject(), () => new JsonArray(1, "a"),
        () => new JsonObject { ["x"] = 1 },
    ];

    private static readonly Gen<Damage> GenDamage = Gen.Select(
        Gen.Frequency((4, Gen.Const(Kind.Delete)), (4, Gen.Const(Kind.Replace)), (1, Gen.Const(Kind.Truncate)), (1, Gen.Const(Kind.ChangeByte))),
        Gen.Int[0, int.MaxValue], Gen.Int[0, Junk.Length - 1], Gen.Byte,
        (kind, pick, junk, b) => new Damage(kind, pick, junk, b));

    /// <summary>Every value in the tree with the container that holds it, depth first.</summary>
    private static List<(JsonNode Container, object Key)> Slots(JsonNode node)
    {
        var slots = new List<(JsonNode, object)>();
        void Walk(JsonNode n)
        {
            if (n is JsonObject o)
                foreach (var (name, child) in o.ToList())
                {
                    slots.Add((o, name));
                    if (child != null) Walk(child);
                }
            else if (n is JsonArray a)
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, i));
                    if (a[i] != null) Walk(a[i]!);
                }
        }
        Walk(node);
        return slots;
    }

    private static byte[] Apply(Damage[] damages)
    {
        var root = IslandSave.Parse(IslandSave.RealSave);
        foreach (var d in damages.Where(d => d.Kind is Kind.Delete or Kind.Replace))
        {
            var slots = Slots(root);
            if (slots.Count == 0) break;
            var (container, key) = slots[d.Pick % slots.Count];
            if (container is JsonObject o)
            {
                if (d.Kind == Kind.Delete) o.Remove((string)key);
                else o[(string)key] = Junk[d.Junk]();
            }
            else if (container is JsonArray a)
            {
                if (d.Kind == Kind.Delete) a.RemoveAt((int)key);
                else a[(int)key] = Junk[d.Junk]();
            }
        }
        byte[] bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        foreach (var d in damages)
        {
            // A first cut may already have left nothing to cut.
            if (d.Kind == Kind.Truncate && bytes.Length > 0) bytes = bytes[..(d.Pick % bytes.Length)];
            else if (d.Kind == Kind.ChangeByte && bytes.Length > 0) bytes[d.Pick % bytes.Length] ^= (byte)(d.Byte | 1);
        }
        return bytes;
    }

    [Fact]
    public void A_damaged_real_save_always_starts_keeps_the_damaged_file_and_leaves_everything_obtainable()
    {
        var unlockables = Tessera.Game.Tests.Scenes.ShippedBoot.Content.GetAsset<UnlockableDatabase>("island-unlockables").Unlockables;
        var levels = Tessera.Game.Tests.Scenes.ShippedBoot.Content.GetAsset<XPLevelData>("xp-levels").Levels;
        GenDamage.Array[1, 3].Sample(damages =>
        {
            byte[] damaged = Apply(damages);
            using var folder = new IslandSave();
            File.WriteAllBytes(folder.SavePath, damaged);

            // A file damaged past reading begins a new game on the sandbar; what matters here is the island.
            using (var run = folder.Start("main-island"))
            {
                Assert.DoesNotContain(run.Log.Entries, e => e.Message.Contains("Exception"));
                var sites = IslandSave.Sites(IslandSave.Island(run));
                foreach (var (tile, site) in sites)
                {
                    // A tile not bought can still be: its site is unpaid, and shown once the tile is for sale.
                    if (tile.IsBought) continue;
                    Assert.False(site.IsAllCollected(), $"{tile.Id}: not bought, but its site is paid");
                    if (tile.State == TarnGames.TileSystem.TileState.Unlocked) Assert.True(site.SceneObject.ActiveSelf, $"{tile.Id}: for sale, but its site is hidden");
                }
                // A building's stage (the lighthouse's last) unlocks what it names once paid, tile or no tile.
                var stages = new List<MultiResourceCollector>();
                foreach (var root in IslandSave.Island(run).Roots) root.GetComponentsInChildren(stages, includeInactive: true);
                stages.RemoveAll(c => sites.Any(s => s.Site == c));
                bool Obtainable(string id) =>
                    UnlockableManager.IsObjectUnlocked(id)
                    || sites.Any(s => s.Site.ObjectToUnlock == id && !s.Tile.IsBought && !s.Site.IsAllCollected())
                    || stages.Any(c => c.ObjectToUnlock == id && !c.IsAllCollected())
                    || levels.Skip(XPManager.CurrentLevelIndex + 1).Any(l => l.UnlockableIds?.Contains(id) == true);
                foreach (var entry in unlockables)
                {
                    bool byRule = entry.Dependencies.Any(group => group.UnlockableIds.Length > 0 && group.UnlockableIds.All(Obtainable));
                    Assert.True(Obtainable(entry.Id) || byRule, $"{entry.Id} can never be unlocked");
                }
            }

            // Kept: aside as broken, as the version it claims, or as the backup the next save made of it.
            Assert.Contains(Directory.GetFiles(folder.Folder, "SaveData*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
        }, iter: 200, threads: 1, seed: null, print: damages => string.Join("; ", damages));
    }
}
