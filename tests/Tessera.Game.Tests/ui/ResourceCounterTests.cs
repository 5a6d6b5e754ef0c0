/*
 * Checks how wallet amounts appear on screen, in small worlds built from a few lines of YAML or
 * directly in code. One test steps a counter through amounts frame by frame; the other watches a
 * price row's colour follow the wallet.
 */
using Tessera.Engine.Mathematics;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.UI;

public class ResourceCounterTests
{
    [Fact]
    public void The_counter_abbreviates_hides_at_zero_and_comes_back()
    {
        using var t = new TestWorld();
        t.Load(
            """
            - id: wood counter
              components: {UI_ResourceDisplay: {resource: wood, amountText: {ref: amount, component: Text}}}
              children:
                - {id: amount, components: {Text: {}}}
            """,
            "assets:\n  - {id: wood, kind: Resource}\n");
        var wood = t.Content!.GetAsset<Resource>("wood");
        var obj = t.Scene.Find("wood counter")!;
        var label = t.Get<Text>("amount");
        t.Frames();
        // The wallet starts at 0, so the counter has hidden itself.
        Assert.False(obj.ActiveSelf);

        var shown = new List<string>();
        // One counter takes all amounts in turn: 1500 shortens to 1.5K and 1,234,567 to 1.23M. The
        // 999 after 0 shows that a hidden counter still reacts.
        foreach (int amount in new[] { 7, 1500, 1_234_567, 0, 999 })
        {
            wood.Amount = amount;
            t.Frames();
            shown.Add(obj.ActiveSelf ? label.Content : "hidden");
        }
        Assert.Equal(new[] { "7", "1.5K", "1.23M", "hidden", "999" }, shown);
    }

    [Fact]
    public void A_cost_row_turns_red_while_unaffordable()
    {
        using var t = new TestWorld();
        var stone = Resource.Create("stone");
        stone.InitializeValue(3);
        var row = t.Add<UI_ResourceEntryDisplay>("row");
        row.AmountNeeded = t.Create("label").AddComponent<Text>();
        row.UpdateVisuals(new Price(stone, 5));
        Assert.Equal(("5", new Color(1, 0, 0, 1)), (row.AmountNeeded.Content, row.AmountNeeded.Color));
        stone.Amount = 5;
        // No second UpdateVisuals and no frame: the row hears the wallet itself, and exactly the
        // price is enough.
        Assert.Equal(new Color(1, 1, 1, 1), row.AmountNeeded.Color);
    }
}
