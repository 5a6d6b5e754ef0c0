/*
 * Loads a build site from inline YAML and checks that the content system turns it into working,
 * connected components. Assets and prefabs come from one source and the scene from another; the
 * scene is added to the build order, loaded, and run briefly so that the collector's UI can create
 * its entries. The assertions then follow the links between the site, its resources, its entry
 * trigger and the displayed widgets.
 */
using Tessera.Engine.Content;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Economy;

public class BuildSiteContentTests
{
    [Fact]
    public void A_build_site_with_its_entry_display_and_marker_binds_from_content()
    {
        // The site refers to heap and panel, which are declared further down, so references have
        // to resolve regardless of the order of objects.
        var content = ContentDatabase.Load(new InlineContentSource(
            ("assets.yaml", """
                assets:
                  - {id: wood, kind: Resource, icon: icons/wood}
                  - {id: stone, kind: Resource, icon: icons/stone}
                prefabs:
                  - id: entry-widget
                    active: false
                    components: {MultiResourceCollectorSingleResourceUI: {}}
                    children:
                      - {id: icon, components: {Image: {}}}
                      - {id: amount, components: {Text: {}}}
                """),
            ("scenes/site.yaml", """
                scene: site
                objects:
                  - id: site
                    components:
                      MultiResourceCollector:
                        saveSystemId: site-beach
                        resourceData:
                          - {Resource: wood, Amount: 20, CollectInterval: 0.2, CollectDelay: 0.5}
                          - {Resource: stone, Amount: 10, CollectInterval: 0.5, CollectDelay: 1}
                        desiredAmountBySecondsCurve: [[0, 2], [5, 20]]
                        resourceDropPoints: [{ref: heap}]
                        doPulse: true
                        pulser: {pulsableTransform: {ref: site}, scaleToGetY: 1.2, scaleToGetXZ: 0.9, scaleTimeToGo: 0.1, scaleTimeToBack: 0.1}
                        objectToUnlock: beach-hut
                      MultiResourceCollectorUI:
                        resourceDisplayParent: {ref: panel}
                        resourceUiTemplate: {prefab: entry-widget}
                  - {id: heap, position: [0, 0.5, 0]}
                  - {id: panel}
                  - id: entry
                    components:
                      BoxCollider: {size: [2, 2, 2], isTrigger: true}
                      MultiResourceCollectorTriggerDetector: {collector: {ref: site, component: MultiResourceCollector}}
                      PlanePulseAnimation: {pulsePower: 0.2, pulseTime: 0.8}
                """)));
        // Checked before the scene loads, so a content mistake shows up here as an error and not
        // later as a puzzling null.
        Assert.Empty(content.Errors);

        using var test = new TestWorld();
        content.AddBuildOrderTo(test.World.Scenes);
        var scene = test.World.Scenes.LoadScene(0).Scene!;
        test.Frames();

        var site = scene.Find("site")!.GetComponent<MultiResourceCollector>()!;
        Assert.Equal("site-beach", site.SaveSystemId);
        // Amounts and resources keep the order of resourceData; the UI check at the end relies on
        // the same order.
        Assert.Equal([20, 10], site.RequiredValues);
        Assert.Equal(["wood", "stone"], site.Resources.Select(r => r!.Id));
        // Nothing has been collected yet, so the curve is read at its first key, [0, 2].
        Assert.Equal(2, site.GetDesiredValueByTime());
        Assert.True(site.DoPulse);
        Assert.Same(site, scene.Find("entry")!.GetComponent<MultiResourceCollectorTriggerDetector>()!.Collector);
        var ui = site.GetComponent<MultiResourceCollectorUI>()!;
        // The panel is empty in the content, so these widgets stem from the entry-widget prefab,
        // one per resource, with the icon taken from the resource asset and the text from the
        // required amount.
        Assert.Equal(["icons/wood:20", "icons/stone:10"], ui.ResourceUis.Select(w => $"{w.Image!.Sprite}:{w.Text!.Content}"));
    }
}
