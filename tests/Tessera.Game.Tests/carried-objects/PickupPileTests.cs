/*
 * Checks who receives a pile of pooled resources when two bodies stand in its trigger. Three
 * pieces of wood go into a column stack, and the pile hands them to the Hands of an entering body
 * through Pickup. The pile keeps that body as its Picker until it leaves, so the order of the
 * Enter and Leave calls decides every result.
 */
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Triggers;

namespace Tessera.Game.Tests.CarriedObjects;

public class PickupPileTests
{
    private sealed class Column : SingleColumnStack<ResourceObject>;

    private sealed class Pile : PickupablePooledObjectStack<ResourceObject>;

    private sealed class Hands : PooledObjectPicker<ResourceObject>
    {
        public int Piles;
        public int Objects;

        /// <summary>
        /// Counts before the base method gets the list, so the totals do not depend on what it does
        /// with it.
        /// </summary>
        public override void Pickup(List<ResourceObject> objects)
        {
            Piles++;
            Objects += objects.Count;
            base.Pickup(objects);
        }
    }

    [Fact]
    public void Only_the_first_picker_inside_gets_the_pile_and_the_next_must_enter_anew()
    {
        using var t = new TestWorld();
        // The pile's stack and picker kinds are this test's own (wood in one column).
        var wood = t.Load("""
            - {id: pool, components: {ResourceObjectPool: {keys: [wood]}}}
            - id: pile
              components:
                BoxCollider: {size: [2, 2, 2], isTrigger: true}
                Column: {}
                Pile: {stack: {ref: pile, component: Column}}
            """, "assets:\n  - {id: wood, kind: Resource}\n").GetAsset<Resource>("wood");
        var obj = t.Scene.Find("pile")!;
        var column = t.Get<Column>("pile");
        var pile = t.Get<Pile>("pile");
        t.Frames();
        var start = new List<ResourceObject>();
        for (int i = 0; i < 3; i++) start.Add(ResourceObjectPool.Get(wood, 1, Vector3.Zero)!);
        column.InitializeWithObjects(start);

        var first = t.Body("first");
        var firstHands = first.AddComponent<Hands>();
        var second = t.Body("second");
        var secondHands = second.AddComponent<Hands>();

        t.Enter(first);
        // This entry falls while the first body holds the pile, so it brings nothing, then or
        // later.
        t.Enter(second);
        t.Frames(40); // the 0.5 s shrink
        Assert.Equal((1, 3), (firstHands.Piles, firstHands.Objects));
        Assert.Equal(0, secondHands.Piles);
        // The pile shrinks while it is handed over and must be back at full size afterwards, ready
        // to be used again.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        t.Leave(first);
        Assert.Null(pile.Picker);
        Assert.Equal(0, secondHands.Piles); // still standing inside, but it never entered while the pile was free
        t.Leave(second);
        t.Enter(second);
        t.Frames(40);
        Assert.Equal((1, 0), (secondHands.Piles, secondHands.Objects)); // an empty pile hands over an empty list
    }
}
