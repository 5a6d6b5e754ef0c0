/*
 * Follows resource objects from the pool through a picker into the wallet, and checks how a
 * carried stack leans. Pool and Picker write their objects as content; a picker takes an object
 * that is marked pickable within its radius, and the object adds its worth and returns to its pool
 * when it lands. StackShiftTests needs none of this: it feeds an intensity by hand and reads the
 * shift that results.
 */
using Tessera.Engine.Scene;
using static Tessera.Game.Tests.Gathering.GatheringFixture;

namespace Tessera.Game.Tests.CarriedObjects;

public class ResourcePickerTests
{
    /// <summary>
    /// The pool object sits on this layer and the pickers search with the mask 1 &lt;&lt; 9 = 512.
    /// Both are derived from this one value, because pickers would find nothing on a layer outside
    /// their mask.
    /// </summary>
    private const int ResourceLayer = 9;

    // The wood and its pool on the resources' layer, as content.
    private const string Wood = "assets:\n  - {id: wood, kind: Resource}\n";
    /// <summary>
    /// Cannot be const, since a string that interpolates a number is not a constant expression.
    /// </summary>
    private static readonly string PoolObject = $"- {{id: pool, layer: {ResourceLayer}, components: {{ResourceObjectPool: {{keys: [wood]}}}}}}\n";

    private static (Resource Wood, ResourceObjectPool Pool) Pool(TestWorld t)
    {
        t.Load(PoolObject, Wood);
        var pool = t.Get<ResourceObjectPool>("pool");
        var wood = t.Content!.GetAsset<Resource>("wood");
        return (wood, pool);
    }

    private static ResourceObjectPicker Picker(TestWorld t, string name, Vector3 at, float radius = 3f)
    {
        // The invariant culture keeps the decimal point: with a comma, 1.5 would split into two
        // list entries. Because of the double dollar sign only doubled braces are filled in, and
        // single ones stay as content.
        t.Load(FormattableString.Invariant($$"""
            - id: {{name}}
              position: [{{at.X}}, {{at.Y}}, {{at.Z}}]
              components:
                ResourceObjectPicker: {resourcesLayer: {{1 << ResourceLayer}}, detectionRadius: {{radius}} }
            """));
        return t.Get<ResourceObjectPicker>(name);
    }

    [Fact]
    public void Dropped_wood_is_picked_only_after_its_scale_tween_and_lands_in_the_wallet()
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, objects: PoolObject, assets: Wood,
            components: "ChoppableResourceDropper: {health: {ref: tree, component: ChoppableHealth}, resource: wood, resourceAmountPerHitPoint: {value: 1}, resourceDropRadius: 1}");
        var pool = t.Get<ResourceObjectPool>("pool");
        var wood = t.Content!.GetAsset<Resource>("wood");
        Picker(t, "player", new Vector3(0, 0, 1.5f));
        int announced = 0;
        wood.AmountChanged += _ => announced++;
        t.Frames();

        // A hit of 3 at one unit per hit point drops three objects worth 1 each, hence three
        // announcements and three idle objects below.
        tree.GetHit(new FloatReference(3f));
        t.Frames(14); // 0.23 s: still shrinking, not pickable
        Assert.Equal(0, pool.IdleCount(wood));
        t.Frames(4 + 30); // pickable, picked, hopped in (0.4 s)
        Assert.Equal(3, wood.Amount);
        Assert.Equal(3, announced);
        Assert.Equal(3, pool.IdleCount(wood));
    }

    [Fact]
    public void Two_pickers_over_one_object_count_it_once()
    {
        using var t = new TestWorld();
        var (wood, pool) = Pool(t);
        Picker(t, "player", new Vector3(-0.5f, 0, 0));
        Picker(t, "assistant", new Vector3(0.5f, 0, 0));
        t.Frames();
        // Both pickers stand 0.5 away with a radius of 3, so both can reach it. Counting it twice
        // would give 10 instead of 5.
        var item = ResourceObjectPool.Get(wood, 5, Vector3.Zero)!;
        item.IsPickupable = true;
        t.Frames(60);
        Assert.Equal(5, wood.Amount);
        Assert.Equal(1, pool.IdleCount(wood));
    }

    [Fact]
    public void An_object_worth_nothing_is_picked_and_returned_without_touching_the_wallet()
    {
        using var t = new TestWorld();
        var (wood, pool) = Pool(t);
        Picker(t, "player", Vector3.Zero);
        int announced = 0;
        wood.AmountChanged += _ => announced++;
        t.Frames();
        var item = ResourceObjectPool.Get(wood, 0, new Vector3(1, 0, 0))!;
        item.IsPickupable = true;
        t.Frames(60);
        // The object was picked, but a landing worth 0 must not raise AmountChanged.
        Assert.Equal(0, announced);
        Assert.False(item.IsSpawned);
        Assert.Equal(1, pool.IdleCount(wood));
    }
}

public class StackShiftTests
{
    /// <summary>
    /// Lets the test set the intensity directly, with no moving character behind it.
    /// </summary>
    private sealed class Intensity : ShiftIntensitySource
    {
        public float Value;

        public override float ShiftIntensity => Value;
    }

    [Fact]
    public void Running_builds_the_lean_and_standing_settles_at_the_correction_for_every_height()
    {
        using var t = new TestWorld();
        t.Load("""
            - id: carrier
              components:
                Intensity: {}
                ObjectStackShiftSource: {shiftIntensitySource: {ref: carrier, component: Intensity}, shiftJoint: {ref: joint}}
              children: [{id: joint}]
            """);
        var intensity = t.Get<Intensity>("carrier");
        var shift = t.Get<ObjectStackShiftSource>("carrier");
        var joint = t.Scene.Find("joint")!;

        intensity.Value = 1f;
        t.Frames(30); // half a second flat out
        // 0.5 × 3 = 1.5, compared to one decimal because the lean builds up frame by frame.
        Assert.Equal(0.5f * 3f, shift.GetShiftAmount(10f), 1);

        intensity.Value = 0f;
        t.Frames(1);
        Assert.True(joint.Transform.LocalPosition.Y > 0.4f); // kicked by the built force
        // Ten seconds let the swing die out; what remains must be 0.3 at each height, so the
        // settled shift does not grow with the stack.
        t.Frames(600);
        foreach (float h in new[] { 0f, 12f, 40f }) Assert.Equal(0.3f, shift.GetShiftAmount(h), 3);
    }
}
