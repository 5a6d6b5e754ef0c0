/*
 * Checks that value assets raise ValueChanged only for a real change, and that value references
 * switch between an inline value and a shared asset. The asset tests funnel through CountRaises,
 * which subscribes before writing, so the counts include the change away from the default. The
 * reference tests pair SetReferenceAsset with useValue, because the asset is used only when it is
 * set and useValue is false. The last class pins the content keys under which the reference's
 * fields are written.
 */
using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Mathematics;

namespace Tessera.Game.Tests.Foundation;

public class ValueAssetTests
{
    /// <summary>
    /// Both writes are counted, so a first value equal to the type's default adds no raise.
    /// </summary>
    private static int CountRaises<T>(ValueAsset<T> asset, T first, T second)
    {
        int raised = 0;
        asset.ValueChanged += _ => raised++;
        asset.Value = first;
        asset.Value = second;
        return raised;
    }

    /// <summary>
    /// The counts are taken while the rows are built, so the theory below only compares finished
    /// numbers. NaN is the hard row: NaN == NaN is false, so a plain operator comparison would give
    /// 2. The string row uses a separate instance with the same characters, which rules out
    /// comparison by reference.
    /// </summary>
    public static TheoryData<string, int> SameTwice => new()
    {
        { "NaN", CountRaises(new FloatAsset(), float.NaN, float.NaN) },
        { "float", CountRaises(new FloatAsset(), 2.5f, 2.5f) },
        { "vector", CountRaises(new Vector3Asset(), new Vector3(1, 2, 3), new Vector3(1, 2, 3)) },
        { "string content", CountRaises(new StringAsset(), "wood", new string("wood".ToCharArray())) },
        { "curve keys", CountRaises(new AnimationCurveAsset(), AnimationCurve.Linear(0, 0, 1, 2), AnimationCurve.Linear(0, 0, 1, 2)) },
    };

    [Theory]
    [MemberData(nameof(SameTwice))]
    public void Writing_an_equal_value_again_raises_nothing(string kind, int raises)
    {
        Assert.True(raises == 1, $"{kind}: {raises} raises");
    }

    [Fact]
    public void Exact_comparison_reports_the_smallest_change_and_nothing_for_the_value_already_held()
    {
        var v = new Vector3Asset();
        // 3.0000005f is only two float steps above 3, so a comparison with a tolerance would merge
        // the writes and give 1.
        Assert.Equal(2, CountRaises(v, new Vector3(1, 2, 3), new Vector3(1, 2, 3.0000005f)));
        var b = new BoolAsset();
        Assert.Equal(0, CountRaises(b, false, false)); // already held the default
        var i = new IntAsset();
        var seen = new List<int>();
        i.ValueChanged += seen.Add;
        i.Value = 4;
        i.Value = 5;
        Assert.Equal([4, 5], seen);
    }
}

public class ValueReferenceTests
{
    [Fact]
    public void Asset_mode_reads_the_asset_and_refuses_writes_with_a_warning()
    {
        using var t = new TestWorld();
        var asset = new FloatAsset { Value = 3.5f };
        var reference = new FloatReference(1f);
        reference.SetReferenceAsset(asset);
        reference.useValue = false;

        Assert.Equal(3.5f, reference.Value);
        reference.Value = 2f;
        float read = reference; // implicit conversion reads the same way
        Assert.Equal(3.5f, read);
        Assert.Equal(3.5f, asset.Value);
        // Exactly one entry is expected, so the reads around the refused write must log nothing.
        Assert.Equal([(LogLevel.Warning, "You are trying to modify asset reference value!", (string?)null)], t.Log.Entries);

        reference.useValue = true;
        // Still 1, not 2: the refused write did not slip into the inline value either.
        Assert.Equal(1f, reference.Value);
    }

    [Fact]
    public void Without_an_asset_or_in_inline_mode_the_inline_value_is_read()
    {
        // useValue is false but there is no asset, so the read falls back to the inline 7.
        var orphan = new IntReference(7) { useValue = false };
        Assert.Equal(7, orphan.Value);

        var inline = new IntReference(7);
        inline.SetReferenceAsset(new IntAsset { Value = 99 });
        // Reading 7 rather than 99 shows that attaching an asset does not by itself leave inline
        // mode.
        Assert.Equal(7, inline.Value);
        inline.Value = 8;
        Assert.Equal(8, inline.Value);
    }

    [Fact]
    public void Asset_mode_subscriptions_hear_every_write_to_the_asset_and_inline_ones_hear_nothing()
    {
        var asset = new FloatAsset();
        var shared = new FloatReference();
        shared.SetReferenceAsset(asset);
        shared.useValue = false;
        var heard = new List<float>();
        void Handler(float v) => heard.Add(v);
        shared.ValueChanged += Handler;

        asset.Value = 4f; // another component writes the asset
        // Removal works because both conversions of Handler give equal delegates; a fresh lambda
        // here would leave the first one subscribed.
        shared.ValueChanged -= Handler;
        asset.Value = 5f;
        Assert.Equal([4f], heard);

        var inline = new FloatReference(1f);
        inline.ValueChanged += Handler;
        inline.Value = 2f;
        Assert.Equal([4f], heard);
    }
}

public class ValueReferenceContentTests
{
    [Fact]
    public void Every_designer_field_of_a_reference_has_its_own_content_key()
    {
        var keys = Tessera.Engine.Content.DataMembers.Of(typeof(FloatReference)).Select(m => m.MemberName + "=" + m.Key).ToList();
        Assert.Contains("_value=value", keys);
        Assert.Contains("assetReference=assetReference", keys);
        // This key keeps its underscore, unlike that of _value, because the stripped form is
        // already taken by the assetReference field.
        Assert.Contains("_assetReference=_assetReference", keys);
        Assert.Contains("useValue=useValue", keys);
    }
}
