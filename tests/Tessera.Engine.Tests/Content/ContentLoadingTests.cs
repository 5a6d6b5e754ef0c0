/*
 * Binds one scene that sets many field shapes on a Probe, from numbers and enums to assets, object
 * references and curves, and reads the values back. The text goes through ContentDatabase.Load, is
 * registered with a World by AddBuildOrderTo and becomes live objects when scene 0 is loaded. The
 * asserts compare those objects with the YAML.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Content;

public class ContentLoadingTests
{
    private static ContentDatabase Load(params (string Path, string Text)[] files) => ContentDatabase.Load(new InlineContentSource(files));

    [Fact]
    public void Every_kind_of_field_binds_from_a_scene()
    {
        var db = Load(
            ("assets.yaml", """
                assets:
                  - {id: slow, kind: Tuning, speed: 2.5}
                  - {id: fast, kind: Tuning, speed: 9, fallback: slow}
                """),
            ("scenes/s.yaml", """
                scene: s
                objects:
                  - id: a
                    position: [1, 2, 3]
                    components:
                      Probe:
                        label: first
                        speed: 4
                        count: -3
                        flag: true
                        mood: Busy
                        offset: {x: 1, z: 2}
                        turn: [0, 90, 0]
                        tint: "#FF000080"
                        steps: [1, 2, 3]
                        names: [x, y]
                        scores: {red: 1, blue: 2}
                        step: {name: s1, count: 2, weights: [0.5]}
                        plan: [{name: p1}, {name: p2, count: 7}]
                        tuning: {asset: fast}
                        target: {ref: b}
                        buddy: {ref: b, component: Probe}
                        curve: [[0, 0], [1, 10]]
                        alias: 12
                  - id: b
                    components:
                      Probe: {label: second, mood: 1}
                """));
        // Checked before the world is built, because a scene with errors would not start.
        Assert.Empty(db.Errors);
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        db.AddBuildOrderTo(world.Scenes);
        var op = world.Scenes.LoadScene(0);
        Assert.Null(op.Error);
        var a = op.Scene!.Find("a")!;
        var b = op.Scene.Find("b")!;
        var p = a.GetComponent<Probe>()!;
        Assert.Equal((4f, "first", -3, true, Mood.Busy), (p.Speed, p.Label, p.Count, p.Flag, p.Mood));
        // The YAML gives x and z but leaves out y, which stays 0.
        Assert.Equal(new Vector3(1, 0, 2), p.Offset);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // The three numbers of turn are Euler angles in degrees, stored as a quaternion, hence the
        // conversion back and the rounding.
        Assert.Equal(90f, MathUtil.ToEuler(p.Turn).Y, 3);
        // The last hex pair is alpha: 80 is 128 of 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), p.Tint);
        Assert.Equal([1, 2, 3], p.Steps);
        Assert.Equal(["x", "y"], p.Names);
        Assert.Equal(2, p.Scores["blue"]);
        Assert.Equal(("s1", 2, 0.5f), (p.StepRecord.name, p.StepRecord.count, p.StepRecord.weights[0]));
        Assert.Equal(7, p.Plan[1].count);
        Assert.Same(db.GetAsset<Tuning>("fast"), p.Tuning);
        // The fallback was written as the bare id slow, without an asset mapping, and resolves to
        // the same shared instance.
        Assert.Same(db.GetAsset<Tuning>("slow"), p.Tuning!.Fallback);
        Assert.Same(b, p.Target);
        Assert.Same(b.GetComponent<Probe>(), p.Buddy);
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5.
        Assert.Equal(5f, p.Curve!.Evaluate(0.5f), 4);
        Assert.Equal(12, p.Renamed);
        // Object b wrote its mood as the number 1, which is the value of Busy.
        Assert.Equal(Mood.Busy, b.GetComponent<Probe>()!.Mood);
        Assert.Equal(1, p.Awakes);
    }
}
