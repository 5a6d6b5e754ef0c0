using Tessera.Desktop;
using Tessera.Engine.Diagnostics;

namespace Tessera.Desktop.Tests;

public class ValidateContentTests
{
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "build-order.yaml");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            return (CommandLine.Run(args, output, error), output.ToString(), error.ToString());
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }

    [Theory]
    [InlineData("--validate-content")]
    [InlineData("--check-content")]
    public void The_shipped_content_passes(string option)
    {
        var (code, output, error) = Run(option);
        Assert.True(code == 0, error);
        Assert.Contains("Content is fine", output);
    }

    [Fact]
    public void A_broken_copy_fails_with_file_line_and_field_for_every_problem()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-lint-" + Guid.NewGuid().ToString("N"));
        CopyTree(ContentRoot(), dir);
        try
        {
            Edit(Path.Combine(dir, "scenes", "sandbar.yaml"),
                ("\"WreckBeach & Dune\"", "\"WreckBeach & Lagoon\""),
                ("\"PalmSpit | Dune\"", "\"PalmSpit | (Dune\""),
                ("id: RaftPoint", "id: Dune"));
            Edit(Path.Combine(dir, "scenes", "main-island.yaml"),
                ("- {ref: grove-deep, component: Tile}", "- {ref: grove-dep, component: Tile}"),
                ("\"GroveGlade & {RidgeCrest | RidgeTop}\"", "\"GroveGlade & !GroveGlade\""));

            var (code, output, error) = Run("--validate-content", "--content", dir);
            Assert.Equal(1, code);
            Assert.DoesNotContain("Content is fine", output);
            Assert.Contains("the content has 5 errors", error);
            Assert.Contains("scenes/sandbar.yaml:20: palm-spit.Tile.unlockExpression: tile 'PalmSpit': \"WreckBeach & Lagoon\" names 'Lagoon', which is not the id of a tile", error);
            Assert.Contains("scenes/sandbar.yaml:24: rock-pool.Tile.unlockExpression: tile 'RockPool': \"PalmSpit | (Dune\" does not parse: ", error);
            Assert.Contains("scenes/sandbar.yaml:28: raft-point.Tile.id: tile 'Dune': the id is used by more than one tile", error);
            // The island's lines move whenever its content grows: found in the broken copy.
            string island = Path.Combine(dir, "scenes", "main-island.yaml");
            Assert.Contains($"scenes/main-island.yaml:{LineOf(island, "GroveGlade & !GroveGlade")}: grove-deep.Tile.unlockExpression: tile 'GroveDeep': \"GroveGlade & !GroveGlade\" can never become true from the tiles bought by default", error);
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
        CopyTree(ContentRoot(), dir);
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

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int LineOf(string path, string text) => Array.FindIndex(File.ReadAllLines(path), l => l.Contains(text, StringComparison.Ordinal)) + 1;

    private static void Edit(string path, params (string From, string To)[] edits)
    {
        string text = File.ReadAllText(path);
        foreach (var (from, to) in edits)
        {
            Assert.Contains(from, text);
            text = text.Replace(from, to);
        }
        File.WriteAllText(path, text);
    }
}
