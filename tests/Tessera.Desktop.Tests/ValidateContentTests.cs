/*
 * Runs the desktop command line's content check inside the test process and checks its exit code
 * and its report. The tests that need a fault copy the shipped content to a temporary folder,
 * damage the copy with Edit or with added yaml files, and point the command at it with --content.
 * An error is expected to give exit code 1, while warnings alone still give 0. Expected line
 * numbers mostly come from LineOf, which has to read the copy after the damage is written and
 * before the finally block deletes the folder. The log sinks are state shared between runs, so Run
 * resets them each time.
 */
using Tessera.Desktop;
using Tessera.Engine.Diagnostics;

namespace Tessera.Desktop.Tests;

public class ValidateContentTests
{
    /// <summary>
    /// Gives the command two string writers in place of the console, so a test can look at normal
    /// output and errors separately and no child process is needed.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            // Tuple elements are evaluated from left to right, so the command has finished before
            // either writer is turned into text. With the code placed last, both strings would be
            // read while still empty.
            return (CommandLine.Run(args, output, error), output.ToString(), error.ToString());
        }
        finally
        {
            // The sinks are set through a static call and so outlive this run. Putting a console
            // sink back, even when the command throws, keeps later log lines from going wherever
            // this run had sent them.
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// Both spellings of the option have to give the same result, so the same body runs once for
    /// each.
    /// </summary>
    [Theory]
    [InlineData("--validate-content")]
    [InlineData("--check-content")]
    public void The_shipped_content_passes(string option)
    {
        // There is no --content here, so the command has to find the content by itself; the tests
        // on damaged copies name their folder.
        var (code, output, error) = Run(option);
        // The error text is passed as the assertion's message, so a failing run shows which
        // content problems were found and not just a wrong exit code.
        Assert.True(code == 0, error);
        Assert.Contains("Content is fine", output);
        // Warnings are for copies being worked on: what ships has none (a quest without an icon, say).
        Assert.DoesNotContain("warning", output + error);
    }

    [Fact]
    public void A_broken_copy_fails_with_file_line_and_field_for_every_problem()
    {
        // A fresh Guid in the name gives each run its own folder, so tests running side by side
        // cannot edit or delete each other's copy.
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        // The damage goes into a copy because the shipped files are shared with the other tests,
        // which expect them to pass.
        ShippedContent.CopyTo(dir);
        try
        {
            string sandbar = Path.Combine(dir, "scenes", "sandbar.yaml");
            // Three separate faults go into one scene: an expression naming an unknown tile, an
            // opening bracket that is not closed, and a second tile with the id Dune. The two
            // edits to the main island below add a reference to a missing object and an expression
            // that contradicts itself.
            Edit(sandbar,
                ("\"WreckBeach & PalmSpit\"", "\"WreckBeach & Lagoon\""),
                ("\"PalmSpit & Dune\"", "\"PalmSpit & (Dune\""),
                ("id: ReefTip", "id: Dune"));
            Edit(Path.Combine(dir, "scenes", "main-island.yaml"),
                ("- {ref: grove-deep, component: Tile}", "- {ref: grove-dep, component: Tile}"),
                ("\"GroveGlade & {RidgeCrest | RidgeTop}\"", "\"GroveGlade & !GroveGlade\""));

            var (code, output, error) = Run("--validate-content", "--content", dir);
            Assert.Equal(1, code);
            Assert.DoesNotContain("Content is fine", output);
            // Three faults in the sandbar and two on the island make five. The total also shows
            // that one fault does not hide another and that none of them sets off further errors.
            Assert.Contains("the content has 5 errors", error);
            // A report reads as path, line, then object, component and field, then the text. The
            // path is expected relative to the content folder and with forward slashes, although
            // the test builds its own paths with Path.Combine.
            Assert.Contains($"scenes/sandbar.yaml:{LineOf(sandbar, "WreckBeach & Lagoon")}: dune.Tile.unlockExpression: tile 'Dune': \"WreckBeach & Lagoon\" names 'Lagoon', which is not the id of a tile", error);
            Assert.Contains($"scenes/sandbar.yaml:{LineOf(sandbar, "PalmSpit & (Dune")}: rock-pool.Tile.unlockExpression: tile 'RockPool': \"PalmSpit & (Dune\" does not parse: ", error);
            // The duplicate is found through the tile's expression and not through its id. Two
            // tiles now share the id, and LineOf stops at the first match, so searching for the id
            // could give the line of the wrong tile.
            Assert.Contains($"scenes/sandbar.yaml:{LineOf(sandbar, "WreckBeach | Dune")}: reef-tip.Tile.id: tile 'Dune': the id is used by more than one tile", error);
            // The island's lines move whenever its content grows: found in the broken copy.
            string island = Path.Combine(dir, "scenes", "main-island.yaml");
            Assert.Contains($"scenes/main-island.yaml:{LineOf(island, "GroveGlade & !GroveGlade")}: grove-deep.Tile.unlockExpression: tile 'GroveDeep': \"GroveGlade & !GroveGlade\" can never become true from the tiles bought by default", error);
            // List positions in a field path count from zero, so tiles[12] is the thirteenth
            // entry. The missing object is reported where it is referred to, since it has no line
            // of its own.
            Assert.Contains($"scenes/main-island.yaml:{LineOf(island, "- {ref: grove-dep, component: Tile}")}: tiles.TileDatabase.tiles[12]: no object with id 'grove-dep'", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Duplicate_and_unknown_unlockable_ids_are_reported_at_their_asset_and_object()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        ShippedContent.CopyTo(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "assets", "unlockables-test.yaml"), """
                assets:
                  - id: test-unlockables
                    kind: UnlockableDatabase
                    unlockables:
                      - {Id: dock, UnlockedByDefault: true}
                      - {Id: bridge, Dependencies: [{UnlockableIds: [dock, pier]}]}
                      - {Id: dock}
                """);
            // The scene is a new file that the copy did not have, so the check has to pick up
            // scenes by looking in the folder. Its hut refers to shed, which neither this test's
            // database nor the shipped content is expected to know.
            File.WriteAllText(Path.Combine(dir, "scenes", "unlock-test.yaml"), """
                scene: unlock-test
                objects:
                  - id: hut
                    components:
                      UnlockableObject: {unlockableId: shed}
                """);

            var (code, _, error) = Run("--validate-content", "--content", dir);
            Assert.Equal(1, code);
            Assert.Contains("assets/unlockables-test.yaml:2: test-unlockables.unlockables: the id 'dock' is used by more than one unlockable", error);
            Assert.Contains("assets/unlockables-test.yaml:2: test-unlockables.unlockables: 'bridge' depends on 'pier', which is no unlockable", error);
            Assert.Contains("scenes/unlock-test.yaml:5: hut.UnlockableObject.unlockableId: 'shed' is no unlockable", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Each row breaks one thing in a copy of the shipped content that the game would trip over; the lint names it at
    // the line of the marker (found in the broken copy, since the shipped files keep growing).
    [Theory]
    [InlineData("assets/island.yaml", "    clips: [player-idle, player-walk, chop-axe, chop-pickaxe, chop-shovel, chop-sword, player-death, player-swim]\n", "",
        "assets/island.yaml", "- id: island-player-animator", "island-player-animator", "layer 'Base', state 'Idle': no clip 'player-idle' in the controller")]
    [InlineData("assets/island.yaml", "    clips: [player-idle, ", "    clips: [~, player-idle, ",
        "assets/island.yaml", "- id: island-player-animator", "island-player-animator", "an empty slot in clips")]
    [InlineData("assets/island.yaml", "{from: Idle, to: Walk,", "{from: Idle, to: Wlak,",
        "assets/island.yaml", "- id: island-player-animator", "island-player-animator", "layer 'Base', transition 'Idle' -> 'Wlak': no state 'Wlak'")]
    [InlineData("scenes/main-island.yaml", "        tile: {ref: grove-edge, component: Tile}\n", "",
        "scenes/main-island.yaml", "TileCollectorHandler:", "grove-edge-handler.TileCollectorHandler.tile", "no tile: the collector does nothing")]
    [InlineData("prefabs/save-system.yaml", "databaseSubsystemObjects: [wallet, {ref: settings, component: SettingsDatabase}, stat-upgrades]", "databaseSubsystemObjects: []",
        "prefabs/save-system.yaml", "databaseSubsystemObjects:", "game-database.GameDatabase.databaseSubsystemObjects", "no subsystems: nothing of this database is loaded or saved")]
    [InlineData("prefabs/save-system.yaml", "[wallet, {ref: settings", "[wallet, ~, {ref: settings",
        "prefabs/save-system.yaml", "databaseSubsystemObjects:", "game-database.GameDatabase.databaseSubsystemObjects", "entry 1 is empty")]
    [InlineData("build-order.yaml", "  - crossing\n  - main-island\n  - demo\n  - gathering-demo\n  - stress-forest\n", "",
        "scenes/boot.yaml", "GameplaySceneLoader:", "gameplay-scene-loader.GameplaySceneLoader.startSceneIndex", "play would start in scene 3, but the build order has 3 scenes")]
    [InlineData("scenes/main-island.yaml", "saveSystemId: site-ridge-foot", "saveSystemId: site-grove-edge # shared",
        "scenes/main-island.yaml", "site-grove-edge # shared", "build-site.MultiResourceCollector.saveSystemId", "the save key 'site-grove-edge' is already used by")]
    [InlineData("scenes/main-island.yaml", "saveID: exchanger-sawmill}", "saveID: site-grove-edge}",
        "scenes/main-island.yaml", "saveID: site-grove-edge}", "sawmill.ResourceExchanger.saveID", "the save key 'site-grove-edge' is already used by")]
    [InlineData("scenes/main-island.yaml", "databaseKey: station-beach-bench}", "databaseKey: coins-grove-heart}",
        "scenes/main-island.yaml", "databaseKey: coins-grove-heart}", "bench-station.ResourceCollectorSaveHandler.databaseKey", "the save key 'coins-grove-heart' is already used by grove-coins.MoneyStackSaveHandler")]
    [InlineData("scenes/main-island.yaml", "SavedChoppableDeath: {saveKey: bandit-camp-chest}", "SavedChoppableDeath: {saveKey: site-grove-edge}",
        "scenes/main-island.yaml", "SavedChoppableDeath: {saveKey: site-grove-edge}", "camp-chest.SavedChoppableDeath.saveKey", "the save key 'site-grove-edge' is already used by")]
    [InlineData("scenes/main-island.yaml", "SavedChoppableDeath: {saveKey: bandit-camp-chest}", "SavedChoppableDeath: {saveKey: \"\"}",
        "scenes/main-island.yaml", "SavedChoppableDeath: {saveKey: \"\"}", "camp-chest.SavedChoppableDeath.saveKey", "an empty save key: its fall is never saved")]
    [InlineData("scenes/main-island.yaml", "    prefab: camp-chest\n", "",
        "scenes/main-island.yaml", "SavedChoppableDeath: {saveKey: bandit-camp-chest}", "bandit-camp-chest.SavedChoppableDeath.health", "no health here or given: its fall is never saved")]
    [InlineData("prefabs/economy.yaml", "resourceToReceive: clay, ", "",
        "scenes/main-island.yaml", "saveID: exchanger-kiln}", "kiln.ResourceExchanger.resourceToReceive", "no input resource")]
    [InlineData("scenes/main-island.yaml", "StorageHut: {hutType: wood}", "StorageHut: {hutCapacity: 20}",
        "scenes/main-island.yaml", "StorageHut: {hutCapacity: 20}", "wood-hut.StorageHut.hutType", "no resource: the hut would store nothing")]
    [InlineData("prefabs/economy.yaml", "resourceToGive: planks, ", "",
        "scenes/main-island.yaml", "saveID: exchanger-sawmill}", "sawmill.ResourceExchanger.resourceToGive", "no output resource")]
    [InlineData("prefabs/characters.yaml", ", _assetReference: player-move-speed}", "}",
        "prefabs/characters.yaml", "baseMoveSpeed:", "island-player.CharacterControllerDirection.baseMoveSpeed", "reads assetReference 'player-move-speed' but follows the changes of _assetReference (none)")]
    [InlineData("scenes/boot.yaml", "startSceneIndex: 1}", "startSceneIndex: 1, [a, b]: 1}",
        "scenes/boot.yaml", "GameplaySceneLoader:", "objects[1].components.GameplaySceneLoader", "a key must be a plain name, not a list")]
    [InlineData("assets/island.yaml", "segments: 7, color: \"#8C6142\"}", "segments: 2147483647, color: \"#8C6142\"}",
        "assets/island.yaml", "id: trunk,", "trunk.segments", "2147483647 is out of range: expected 3 to 256")]
    [InlineData("assets/upgrades.yaml", ", price: {resource: coins, amount: 25}}", "}",
        "assets/upgrades.yaml", "upgradeName: \"5.5 m/s\"", "stat-upgrades.upgrades[0].upgrades[1].price", "missing required value")]
    [InlineData("assets/upgrades.yaml", "upgradeValue: 5.5, ", "",
        "assets/upgrades.yaml", "upgradeName: \"5.5 m/s\"", "stat-upgrades.upgrades[0].upgrades[1].upgradeValue", "missing required value")]
    [InlineData("assets/upgrades.yaml", "price: {resource: coins, amount: 25}", "price: {amount: 25}",
        "assets/upgrades.yaml", "- id: stat-upgrades", "stat-upgrades.upgrades[0].upgrades[1].price", "the level has no price resource")]
    [InlineData("scenes/main-island.yaml", "            tool: {ref: player/axe, component: Axe}\n", "",
        "scenes/main-island.yaml", "ToolUpgrade:", "axe-upgrade.ToolUpgrade.tool", "no tool: buying an upgrade would take the price")]
    [InlineData("scenes/main-island.yaml", "{CollectorObject: {ref: workshop-site-2}, ObjectsToActivate", "{ObjectsToActivate",
        "scenes/main-island.yaml", "# plot, hut, house", "workshop.BasicUpgradableObject.upgrades", "stage 1 has no build site")]
    [InlineData("scenes/main-island.yaml", "unlockableId: pier\n", "unlockableId: pier-gone\n",
        "scenes/main-island.yaml", "kind: Quest_UnlockObject", "quests.QuestSystem.quests[6]", "quest 'build-pier' (Quest_UnlockObject) can never complete: 'pier-gone' is no unlockable")]
    [InlineData("scenes/main-island.yaml", "            progressTrigger: {ref: pier-end, component: ProgressTrigger}\n", "",
        "scenes/main-island.yaml", "kind: Quest_ProgressTrigger", "quests.QuestSystem.quests[7]", "quest 'walk-pier' (Quest_ProgressTrigger) can never complete: it has no progress trigger")]
    [InlineData("scenes/sandbar.yaml", "          - {ref: step-claim, component: TutorialStep}\n", "          - ~\n",
        "scenes/sandbar.yaml", "TutorialManager:", "tutorial.TutorialManager.steps[2]", "step is empty")]
    [InlineData("scenes/sandbar.yaml", "TutorialTargetButtonClick: {button: {ref: hud/quest-ui/quest-claim-button, component: Button}, ", "TutorialTargetButtonClick: {",
        "scenes/sandbar.yaml", "TutorialTargetButtonClick: {", "step-claim.TutorialTargetButtonClick.button", "no button: the target can never be completed")]
    [InlineData("scenes/sandbar.yaml", "        uiPointer: {ref: hud/tutorial-tap, component: TutorialPointerUIElement}\n", "",
        "scenes/sandbar.yaml", "TutorialManager:", "tutorial.TutorialManager.uiPointer", "step 2 has a UIElement target 'step-claim'")]
    [InlineData("scenes/stress-render.yaml", "      DeveloperScene: ~\n", "      DeveloperScene: ~\n  - {id: onward, components: {SceneChanger: ~}}\n",
        "scenes/stress-render.yaml", "id: onward", "onward.SceneChanger", "leads on to scene 8, but the build order has 8 scenes")]
    [InlineData("scenes/stress-forest.yaml", "prefabs: [{prefab: stress-tree}]", "prefabs: [{prefab: stress-tre}]",
        "scenes/stress-forest.yaml", "prefab: stress-tre}", "forest.PrefabGrid.prefabs[0]", "no prefab with id 'stress-tre'")]
    [InlineData("scenes/stress-forest.yaml", "columns: 20, rows: 15, columnStep: [2.2, 0, 0], rowStep: [0, 0, 2.2], columnStride", "columns: 20, rows: -15, columnStep: [2.2, 0, 0], rowStep: [0, 0, 2.2], columnStride",
        "scenes/stress-forest.yaml", "rows: -15", "choppers.PrefabGrid.rows", "-15 is out of range: expected 0 to 10000")]
    [InlineData("scenes/stress-render.yaml", "prefabs: [{prefab: stress-grass-tile}]", "prefabs: []",
        "scenes/stress-render.yaml", "prefabs: []", "tiles.PrefabGrid.prefabs", "no prefab to copy: the grid makes nothing")]
    [InlineData("scenes/stress-render.yaml", "prefabs: [{prefab: stress-grass-tile}]", "prefabs: [{prefab: stress-grass-tile}, ~]",
        "scenes/stress-render.yaml", "prefabs: [{prefab: stress-grass-tile}, ~]", "tiles.PrefabGrid.prefabs[1]", "an empty slot: its turns make nothing")]
    [InlineData("prefabs/stress.yaml", "{id: stress-crate, components: {MeshRenderer: {mesh: stress-crate, material: lit, static: true}}}", "{id: stress-crate, components: {MeshRenderer: {mesh: stress-crate, material: lit, static: true}, PrefabGrid: {prefabs: [{prefab: stress-crate}]}}}",
        "scenes/stress-render.yaml", "prefabs: [{prefab: stress-trunk}", "props.PrefabGrid.prefabs", "the prefab 'stress-crate' holds a grid that copies it again: the copies would never end")]
    [InlineData("scenes/demo.yaml", "  - id: developer-scene\n    components:\n      DeveloperScene: ~\n", "",
        "scenes/demo.yaml", "scene: demo", "scene", "scene 'demo' (build order 4) is never reached from the boot scene")]
    [InlineData("scenes/main-island.yaml", "maxCount: 36", "maxCount: 0",
        "scenes/main-island.yaml", "kind: Quest_MultiResourceCollector", "quests.QuestSystem.quests[2]", "quest 'edge-wood' (Quest_MultiResourceCollector) can never complete: its maxCount is 0; it must be at least 1")]
    [InlineData("scenes/main-island.yaml", "indexToCollect: 0", "indexToCollect: 2",
        "scenes/main-island.yaml", "kind: Quest_MultiResourceCollector", "quests.QuestSystem.quests[2]", "indexToCollect 2 is not one of the 2 resources")]
    [InlineData("prefabs/menus.yaml", "UI_SettingsToggleItem: {settingsKey: music}", "UI_SettingsToggleItem: {settingsKey: musik}",
        "prefabs/menus.yaml", "settingsKey: musik", "toggle-music.UI_SettingsToggleItem.settingsKey", "'musik' is no boolean setting with a default (")]
    [InlineData("assets/settings.yaml", "\"https://store.example\"", "\"ftp://store.example\"",
        "prefabs/menus.yaml", "PrivacyPolicyUrlOpener:", "data-safety.PrivacyPolicyUrlOpener.settings", "is no absolute http or https address")]
    [InlineData("assets/arrival.yaml", "{name: Cloud_Outro, clip", "{name: Cloud_Out, clip",
        "scenes/main-island.yaml", "IslandLoader:", "island-loader.IslandLoader.animationMachine", "the controller 'clouds-animator' has no state 'Cloud_Outro'")]
    [InlineData("scenes/main-island.yaml", "layerToFindOn: 2048", "layerToFindOn: 0",
        "scenes/main-island.yaml", "ChestSpawner:", "chest-spawner.ChestSpawner.layerToFindOn", "no layers: no tile is ever found")]
    [InlineData("prefabs/island.yaml", "{Resource: coins, Amount: 10}", "{Resource: coins, Amount: 0}",
        "scenes/main-island.yaml", "ChestSpawner:", "chest-spawner.ChestSpawner.chestTemplateToSpawn", "the chest's reward 0 gives 0 coins")]
    public void What_the_game_would_trip_over_fails_the_lint(string file, string from, string to, string reportedFile, string marker, string field, string message)
    {
        // The file that is edited and the file that is reported can differ. Taking
        // resourceToReceive out of prefabs/economy.yaml, for example, has to be reported in
        // scenes/main-island.yaml at the kiln that uses the prefab, because that is where the
        // finished object is checked.
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        ShippedContent.CopyTo(dir);
        try
        {
            // A row with an empty replacement deletes its text, and one whose text ends in a
            // newline removes whole lines. Lines below then move up, which is why the expected
            // line is worked out after this step.
            Edit(Path.Combine(dir, file), (from, to));
            var (code, output, error) = Run("--validate-content", "--content", dir);
            Assert.Equal(1, code);
            Assert.DoesNotContain("Content is fine", output);
            int line = LineOf(Path.Combine(dir, reportedFile), marker);
            // The place and the message are checked separately, so a row may give just a fragment
            // of the message, as with the save keys, whose full text goes on to name the other
            // user.
            Assert.Contains($"{reportedFile}:{line}: {field}: ", error);
            // Several rows sit right on a limit. Taking five names out of the eight in the build
            // order leaves three scenes, numbered 0 to 2, so scene 3 is one too far; in the same
            // way indexToCollect 2 fails for two resources, whose positions are 0 and 1.
            Assert.Contains(message, error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_empty_quest_chain_and_level_thresholds_that_do_not_rise_are_reported()
    {
        // This test adds files and leaves the shipped ones as they are, so it can give fixed line
        // numbers instead of searching for them.
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        ShippedContent.CopyTo(dir);
        try
        {
            // The thresholds run 0, 50, 50. The third equals the second, which must count as not
            // rising, and it also unlocks shed, which is unknown. The first level lists pier, a
            // known id, so that the warning about the first level is what comes up and not a
            // missing unlockable.
            File.WriteAllText(Path.Combine(dir, "assets", "levels-test.yaml"), """
                assets:
                  - id: test-levels
                    kind: XPLevelData
                    xpResource: xp
                    levels:
                      - {XpThreshold: 0, UnlockableIds: [pier]}
                      - {XpThreshold: 50}
                      - {XpThreshold: 50, UnlockableIds: [shed]}
                """);
            // An empty list and a component with no fields at all are two ways to leave out needed
            // data. The tilde is yaml's null, so the XPManager is present but has no levelData.
            File.WriteAllText(Path.Combine(dir, "scenes", "quest-test.yaml"), """
                scene: quest-test
                objects:
                  - id: quests
                    components:
                      QuestSystem: {quests: []}
                  - id: xp
                    components:
                      XPManager: ~
                """);

            var (code, _, error) = Run("--validate-content", "--content", dir);
            Assert.Equal(1, code);
            // The field path counts from zero and the sentence from one, so levels[2] is called
            // level 3 and is compared with level 2.
            Assert.Contains("assets/levels-test.yaml:2: test-levels.levels[2].XpThreshold: level 3 is reached at 50 XP, not above level 2's 50; thresholds must rise", error);
            Assert.Contains("assets/levels-test.yaml:2: test-levels.levels[2].UnlockableIds: 'shed' is no unlockable", error);
            // The warning goes to the error writer along with the errors. It is told apart by the
            // word "warning:" after the field, and the exit code of 1 comes from the other faults.
            Assert.Contains("assets/levels-test.yaml:2: test-levels.levels[0].UnlockableIds: warning: 'pier' is listed for the first level, which is never reached by a rise", error);
            Assert.Contains("scenes/quest-test.yaml:5: quests.QuestSystem.quests: the quest chain is empty", error);
            Assert.Contains("scenes/quest-test.yaml:8: xp.XPManager.levelData: the XP manager has no level table", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_empty_content_folder_fails_the_lint()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        // The folder is created but left empty, so what is tested is content with nothing in it
        // and not a path that does not exist.
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output, error) = Run("--validate-content", "--content", dir);
            Assert.Equal(1, code);
            Assert.DoesNotContain("Content is fine", output);
            Assert.Contains($"(content):0: there is no scene to start: content folder {dir} holds no .yaml or .yml files", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_formula_the_bracket_rule_reads_otherwise_is_a_warning_that_passes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        ShippedContent.CopyTo(dir);
        try
        {
            string island = Path.Combine(dir, "scenes", "main-island.yaml");
            // By the usual precedence this means GroveHeart | (GroveEdge & RidgeTop), but the game
            // reads (GroveHeart | GroveEdge) & RidgeTop. With GroveHeart bought and RidgeTop not,
            // the first is true and the second false, so the tile would stay locked where its
            // writer expects it to open.
            Edit(island, ("\"GroveHeart & GroveEdge\"", "\"GroveHeart | (GroveEdge) & RidgeTop\""));
            var (code, output, error) = Run("--validate-content", "--content", dir);
            Assert.True(code == 0, error);
            Assert.Contains("Content is fine", output);
            // The shipped content has no warnings, as the first test checks, so the one counted
            // here comes from the edit. The count is looked for in the normal output and the
            // warning itself in the error text.
            Assert.Contains("1 warning", output);
            Assert.Contains($"scenes/main-island.yaml:{LineOf(island, "GroveHeart | (GroveEdge) & RidgeTop")}: grove-glade.Tile.unlockExpression: warning: tile 'GroveGlade': "
                + "\"GroveHeart | (GroveEdge) & RidgeTop\" is read as (GroveHeart | GroveEdge) & RidgeTop, not as GroveHeart | (GroveEdge & RidgeTop)", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_tool_with_fewer_models_than_its_levels_is_a_warning_that_passes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        ShippedContent.CopyTo(dir);
        try
        {
            // One of the axe's four models is removed while its four levels stay, so the last
            // level has no model of its own.
            Edit(Path.Combine(dir, "prefabs", "island.yaml"), ("meshes: [axe-head-1, axe-head-2, axe-head-3, axe-head-4]", "meshes: [axe-head-1, axe-head-2, axe-head-3]"));
            var (code, output, error) = Run("--validate-content", "--content", dir);
            Assert.True(code == 0, error);
            Assert.Contains("Content is fine", output);
            // Reported at the axe's list of levels, the first after its ToolUpgrade.
            var lines = File.ReadAllLines(Path.Combine(dir, "scenes", "main-island.yaml"));
            // The inner search finds the ToolUpgrade line and the outer one starts there, so an
            // "upgrades:" belonging to an earlier object is not taken by mistake. FindIndex counts
            // from zero and reports count from one: with ToolUpgrade at index 40 and the list at
            // index 43, the result is 44. If there were no ToolUpgrade line, the start index would
            // be -1 and the call would throw.
            int levels = Array.FindIndex(lines, Array.FindIndex(lines, l => l.Contains("ToolUpgrade:", StringComparison.Ordinal)), l => l.Contains("upgrades:", StringComparison.Ordinal)) + 1;
            Assert.Contains($"scenes/main-island.yaml:{levels}: axe-upgrade.ToolUpgrade.upgrades: warning: 4 levels but the tool 'axe' has 3 models", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Copies whose game could not be finished: each fails at the file and line of what strands it.
    [Theory]
    [InlineData("strands a tile", "scenes/main-island.yaml", "\"RidgeSpur | (RidgeCrest & CampLookout)\"", "\"RidgeSpur & !RidgeSpur\"",
        "scenes/main-island.yaml", "\"RidgeSpur & !RidgeSpur\"", "cave-mouth.Tile.unlockExpression: tile 'CaveMouth': \"RidgeSpur & !RidgeSpur\" can never become true from the tiles bought by default")]
    [InlineData("quest names a missing site", "scenes/main-island.yaml", "collector: {ref: lagoon-west-site, component: MultiResourceCollector}", "collector: {ref: lagoon-wast-site, component: MultiResourceCollector}",
        "scenes/main-island.yaml", "lagoon-wast-site", "no object with id 'lagoon-wast-site'")]
    [InlineData("site needs what nothing gives", "prefabs/regions.yaml", "ChoppableResourceDropper: {resource: gems,", "ChoppableResourceDropper: {resource: stone,",
        "scenes/main-island.yaml", "saveSystemId: site-cave-deep", "resourceData[1]: build site 'site-cave-deep' asks for gems, which nothing on a reachable tile gives: no choppable drops it and no machine makes it")]
    [InlineData("rule never comes true", "assets/island-unlockables.yaml", "{Id: lagoon-bridge, Dependencies: [{UnlockableIds: [site-lagoon-reeds, site-lagoon-east]}]}", "{Id: sunken-bell}\n      - {Id: lagoon-bridge, Dependencies: [{UnlockableIds: [site-lagoon-reeds, sunken-bell]}]}",
        "assets/island-unlockables.yaml", "id: island-unlockables", "the rule of 'lagoon-bridge' can never come true")]
    public void A_copy_that_cannot_be_finished_fails_at_what_strands_it(string fault, string file, string from, string to, string reported, string lineText, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        ShippedContent.CopyTo(dir);
        try
        {
            // Each row leaves yaml that can still be read. The last one even declares sunken-bell
            // as an unlockable, so its id is known and what fails is the rule that waits for it.
            Edit(Path.Combine(dir, file), (from, to));
            var (code, _, error) = Run("--validate-content", "--content", dir);
            // The row's short name for the fault serves as the failure message, because the exit
            // code alone would not show which case got through.
            Assert.True(code == 1, fault);
            int line = LineOf(Path.Combine(dir, reported), lineText);
            // LineOf gives 0 for missing text. Without this check the range below would become -1
            // to 8, and a report near the top of the file could pass by accident.
            Assert.True(line > 0, lineText);
            // A site's entry is reported at the site's own line or its field's; a rule at its database.
            Assert.Matches($@"{System.Text.RegularExpressions.Regex.Escape(reported)}:\d+: [^\n]*{System.Text.RegularExpressions.Regex.Escape(message)}", error);
            // Escaping is needed because the messages hold characters such as brackets, dots and
            // "|" that mean something in a pattern. "[^\n]*" cannot cross a line break, so path,
            // line number and message must come from the same report line. The group captures the
            // number.
            var at = System.Text.RegularExpressions.Regex.Match(error, $@"{System.Text.RegularExpressions.Regex.Escape(reported)}:(\d+): [^\n]*{System.Text.RegularExpressions.Regex.Escape(message)}");
            Assert.InRange(int.Parse(at.Groups[1].Value), line - 1, line + 8);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Gives the one-based line of the first match, with case respected. FindIndex returns -1 when
    /// nothing matches, so missing text comes out as 0, which is not a real line.
    /// </summary>
    private static int LineOf(string path, string text) => Array.FindIndex(File.ReadAllLines(path), l => l.Contains(text, StringComparison.Ordinal)) + 1;

    /// <summary>
    /// Applies the edits in order, each to the result of the one before, and writes the file once
    /// at the end. Texts that span lines use "\n", so they match just files with that line ending.
    /// </summary>
    private static void Edit(string path, params (string From, string To)[] edits)
    {
        string text = File.ReadAllText(path);
        foreach (var (from, to) in edits)
        {
            // Replace returns the text unchanged when it finds nothing. This check makes an edit
            // that no longer fits the shipped content fail here, and not later as a puzzling lint
            // result.
            Assert.Contains(from, text);
            // Replaces each occurrence, so the searched text has to be long enough to be unique
            // when a single fault is wanted.
            text = text.Replace(from, to);
        }
        File.WriteAllText(path, text);
    }
}
