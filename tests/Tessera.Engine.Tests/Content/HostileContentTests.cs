using System.Text;
using Tessera.Engine.Content;

namespace Tessera.Engine.Tests.Content;

/// <summary>Content files no designer means to write: each gives a clear error and never takes the loader down.</summary>
public class HostileContentTests
{
    private static readonly string Deep = new string('[', 100_000) + new string(']', 100_000);

    [Theory]
    // a list or mapping as a key: reported, and the rest of the file still loads
    [InlineData("scene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x, [a, b]: 1}\n", 5, "objects[0].components.Probe", "a key must be a plain name, not a list")]
    [InlineData("{x: 1}: 2\nscene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x}\n", 1, "", "a key must be a plain name, not a mapping")]
    [InlineData("scene: s\nobjects:\n  - id: a\n    [p]: 1\n    components:\n      Probe: {label: x}\n", 4, "objects[0]", "a key must be a plain name, not a list")]
    [InlineData("assets:\n  - id: t\n    kind: Tuning\n    {x: 1}: 2\nscene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x}\n", 4, "assets[0]", "a key must be a plain name, not a mapping")]
    [InlineData("scene: s\nobjects:\n  - id: a\n    components:\n      [Probe]: {label: x}\n      Probe: {label: x}\n", 5, "objects[0].components", "a key must be a plain name, not a list")]
    [InlineData("scene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x, step: {name: n, [k]: v}}\n", 5, "objects[0].components.Probe.step", "a key must be a plain name, not a list")]
    // sizes that would build a mesh without end
    [InlineData("assets:\n  - {id: m, kind: MeshAsset, shape: Cylinder, segments: 2147483647}\nscene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x}\n", 2, "m.segments", "2147483647 is out of range: expected 3 to 256")]
    [InlineData("assets:\n  - {id: m, kind: MeshAsset, shape: Plane, subdivisions: 100000}\nscene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x}\n", 2, "m.subdivisions", "100000 is out of range: expected 0 to 256")]
    [InlineData("scene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x}\n      WaterSurface: {resolution: 100000}\n", 6, "a.WaterSurface.resolution", "expected 2 to 250")]
    [InlineData("scene: s\nobjects:\n  - id: a\n    components:\n      Probe: {label: x}\n      ParticleEmitter: {maxParticles: 2147483647}\n", 6, "a.ParticleEmitter.maxParticles", "expected 1 to 10000")]
    public void Bad_keys_and_endless_sizes_are_errors_with_file_line_and_field(string text, int line, string field, string message)
    {
        var db = ContentDatabase.Load(new InlineContentSource(("s.yaml", text)));
        var e = Assert.Single(db.Errors);
        Assert.True(("s.yaml", line, field) == (e.File, e.Line, e.Field), e.ToString());
        Assert.Contains(message, e.Message);
        Assert.Equal("x", db.BuildSceneForCheck("s", out _, out _)[0].GetComponent<Probe>()!.Label);
    }

    [Fact]
    public void A_value_nested_past_the_cap_is_refused_aliases_included_and_one_at_the_cap_loads_on_a_small_stack()
    {
        // Five levels of the file around the value, then lists up to the cap.
        string atCap = new string('[', ContentDatabase.MaxNesting - 5) + new string(']', ContentDatabase.MaxNesting - 5);
        // Each value is shallow, but an alias stands for its anchor's value: b is 1200 deep.
        string aliased = $"a: &a0 {new string('[', 600)}{new string(']', 600)}\nb: {new string('[', 600)}*a0{new string(']', 600)}\n";
        IReadOnlyList<ContentError>? deep = null, capped = null, chained = null;
        var thread = new Thread(() =>
        {
            deep = ContentDatabase.Load(new InlineContentSource(("s.yaml", $"scene: s\nobjects:\n  - id: a\n    components:\n      Probe: {{label: x, steps: {Deep}}}\n"))).Errors;
            chained = ContentDatabase.Load(new InlineContentSource(("s.yaml", aliased))).Errors;
            capped = ContentDatabase.Load(new InlineContentSource(("s.yaml", $"scene: s\nobjects:\n  - id: a\n    components:\n      Probe: {{label: x, steps: {atCap}}}\n"))).Errors;
        }, maxStackSize: 1024 * 1024);
        thread.Start();
        thread.Join();

        var e = Assert.Single(deep!);
        Assert.Equal($"s.yaml:5: mappings and lists are nested more than {ContentDatabase.MaxNesting} levels deep", e.ToString());
        Assert.Equal($"s.yaml:2: mappings and lists are nested more than {ContentDatabase.MaxNesting} levels deep", Assert.Single(chained!).ToString());
        // Within the cap the value is read and simply is not a list of numbers.
        Assert.Equal("a.Probe.steps[0]", Assert.Single(capped!).Field);
    }

    [Theory]
    // bytes of a file after "scene: s\n" (9 bytes); the line and byte offset of the first bad byte
    [InlineData(new byte[] { 0x6F, 0x62, 0x6A, 0xFF }, 2, 12, "byte 0xFF is not valid UTF-8 (byte offset 12)")]
    [InlineData(new byte[] { 0x0A, 0x23, 0x20, 0xC3, 0x28 }, 3, 12, "byte 0xC3 is not valid UTF-8 (byte offset 12)")]
    [InlineData(new byte[] { 0x23, 0xE2, 0x82 }, 2, 10, "(byte offset 10)")]
    public void Invalid_utf8_is_an_error_with_its_byte_offset(byte[] tail, int line, int offset, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-utf8-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "s.yaml"), [.. "scene: s\n"u8, .. tail]);
            // A byte-order mark is fine, and so is any character written properly.
            File.WriteAllBytes(Path.Combine(dir, "t.yaml"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("scene: tée\n")]);
            var db = ContentDatabase.LoadDirectory(dir);
            var e = Assert.Single(db.Errors);
            Assert.Equal(("s.yaml", line), (e.File, e.Line));
            Assert.Contains(message, e.Message);
            Assert.Contains($"byte offset {offset}", e.Message);
            Assert.Contains("tée", db.SceneNames);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
