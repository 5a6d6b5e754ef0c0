/*
 * Loads a small YAML catalogue into a ContentDatabase, instantiates its prefabs in a TestWorld and
 * checks that the values reached the components. SpeedUser exposes two FloatReference fields bound
 * by DataField, one pointing at a shared asset and one holding its own value. The second half
 * sends two bodies into the trigger zone to show that its tag filter was bound as well.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Foundation;

public class DesignerDataTests
{
    public sealed class SpeedUser : Component
    {
        [DataField]
        private FloatReference _speed = new();

        [DataField]
        private FloatReference _fallback = new();

        public float Speed => _speed;

        public float Fallback => _fallback;
    }

    [Fact]
    public void Value_references_and_trigger_filters_bind_from_content()
    {
        var db = ContentDatabase.Load(new InlineContentSource(("game.yaml", """
            assets:
              - {id: base-speed, kind: FloatAsset, value: 3.5}
            prefabs:
              - id: walker
                components:
                  SpeedUser:
                    speed: {useValue: false, value: 1, assetReference: base-speed, _assetReference: base-speed}
                    fallback: {value: 2}
              - id: hut-zone
                components:
                  BoxCollider: {isTrigger: true, size: [2, 2, 2]}
                  SimpleTrigger: {triggerType: Tag, stringValue: Player}
            """)));
        Assert.Empty(db.Errors);

        using var t = new TestWorld();
        var user = db.InstantiatePrefab(t.World, "walker").GetComponent<SpeedUser>()!;
        Assert.Equal(3.5f, user.Speed);
        Assert.Equal(2f, user.Fallback);
        // The reference reads the asset at each access rather than copying 3.5 at load, so a
        // change to the asset shows at once in a component that already exists.
        db.GetAsset<FloatAsset>("base-speed").Value = 5f;
        Assert.Equal(5f, user.Speed);

        var zone = db.InstantiatePrefab(t.World, "hut-zone").GetComponent<SimpleTrigger>()!;
        var seen = new List<string>();
        zone.OnEnter += o => seen.Add(o.Name);
        var npc = Triggers.TriggerFixture.Body(t, "npc");
        var player = Triggers.TriggerFixture.Body(t, "player", tag: "Player");
        Triggers.TriggerFixture.Enter(t, npc);
        Triggers.TriggerFixture.Enter(t, player);
        Assert.Equal(["player"], seen);
    }
}
