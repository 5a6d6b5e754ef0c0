/*
 * Checks where the layout component puts its active children, as a centred row and as a column
 * from the top. Each test creates children under a laid-out parent, runs frames so that the layout
 * applies, and reads the anchored positions.
 */
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.UI;

public class RowLayoutTests
{
    [Fact]
    public void Active_children_line_up_centred_and_close_up_when_one_is_hidden()
    {
        using var t = new TestWorld();
        t.Load("- {id: row, components: {UIRect: {}, UI_RowLayout: {spacing: 10}}}\n");
        var row = t.Scene.Find("row")!;
        var rects = new UIRect[3];
        for (int i = 0; i < 3; i++)
        {
            rects[i] = t.Create("entry" + i, row.Transform).AddComponent<UIRect>();
            rects[i].SizeDelta = new Vector2(100f, 50f);
        }
        t.Frames();
        // Width 100 plus spacing 10 puts centres 110 apart, with the middle one at 0.
        Assert.Equal([-110f, 0f, 110f], rects.Select(r => r.AnchoredPosition.X));

        rects[1].SceneObject.SetActive(false);
        t.Frames();
        // Two children span 210, from -105 to 105, so their centres lie at -55 and 55.
        Assert.Equal([-55f, 55f], new[] { rects[0], rects[2] }.Select(r => r.AnchoredPosition.X));
    }

    [Fact]
    public void A_column_stacks_from_the_top_and_closes_the_gap_of_a_hidden_counter()
    {
        using var t = new TestWorld();
        t.Load("- {id: column, components: {UIRect: {}, UI_RowLayout: {spacing: 10, vertical: true}}}\n");
        var column = t.Scene.Find("column")!;
        var rects = new UIRect[3];
        for (int i = 0; i < 3; i++)
        {
            rects[i] = t.Create("counter" + i, column.Transform).AddComponent<UIRect>();
            rects[i].SizeDelta = new Vector2(200f, 90f);
        }
        rects[0].SceneObject.SetActive(false);
        t.Frames();
        // The hidden first child takes no room: the second sits at 0 and the third 90 + 10 = 100
        // lower, as y falls downwards.
        Assert.Equal([0f, -100f], new[] { rects[1], rects[2] }.Select(r => r.AnchoredPosition.Y));
    }
}
