/*
 * Loads the shipped content and checks the wallet's resources, the default switches and the target
 * frame rate against fixed values.
 */
using Tessera.Engine.Content;

public class ResourceContentTests
{
    [Fact]
    public void The_shipped_wallet_lists_every_resource_of_the_game_and_the_settings_assets_load()
    {
        // Must come before the load, which needs the game's types registered to read their assets.
        ComponentRegistry.Default.Register(typeof(Resource).Assembly);
        var db = ContentDatabase.Load(new DirectoryContentSource(ShippedContent.Root));
        Assert.Empty(db.Errors);

        var wallet = db.GetAsset<ResourceSystem>("wallet");
        Assert.Equal(new[] { "wood", "stone", "clay", "planks", "bricks", "gems", "coins", "xp" }, wallet.Resources.Select(r => r.Id));
        // The wallet must refer to the coins asset itself, not to a copy.
        Assert.Same(db.GetAsset<Resource>("coins"), wallet.Resources[6]);
        Assert.Equal("Planks", wallet.Resources[3].DisplayName);

        var defaults = db.GetAsset<SettingsDefaultValuesAsset>("settings-defaults");
        Assert.Equal(new[] { "sound", "music", "vibration", "analytics" }, defaults.Booleans.Select(b => b.Key));
        Assert.All(defaults.Booleans, b => Assert.True(b.Value));
        Assert.Equal(60, db.GetAsset<GameSettings>("game-settings").TargetFps);
    }
}
