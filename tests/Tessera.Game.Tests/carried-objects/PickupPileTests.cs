/*
 * Checks who receives a pile of pooled resources when two bodies with hands stand in its trigger.
 * The test builds the pool, then the pile with its column and trigger box, fills the column with
 * three objects, and moves the bodies in and out by hand. The Hands type counts deliveries before
 * passing them on to the base picker.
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
        /// Counts before calling the base method, so the numbers describe the list as it was handed
        /// over.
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
        var wood = Resource.Create("wood");
        var poolObject = t.Create("pool");
        // Kept inactive until the keys are set, since the pool reads its set-up when it wakes; the
        // pile below is built the same way.
        poolObject.SetActive(false);
        poolObject.AddComponent<ResourceObjectPool>().Set("_keys", new[] { wood });
        poolObject.SetActive(true);

        var obj = t.Create("pile");
        obj.SetActive(false);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var column = obj.AddComponent<Column>();
        var pile = obj.AddComponent<Pile>().Set("_stack", column);
        obj.SetActive(true);
        t.Frames();
        var start = new List<ResourceObject>();
        for (int i = 0; i < 3; i++) start.Add(ResourceObjectPool.Get(wood, 1, Vector3.Zero)!);
        column.InitializeWithObjects(start);

        var first = t.Body("first");
        var firstHands = first.AddComponent<Hands>();
        var second = t.Body("second");
        var secondHands = second.AddComponent<Hands>();

        t.Enter(first);
        // The second body enters while the pile already has a picker, so this entry earns it
        // nothing.
        t.Enter(second);
        t.Frames(40); // the 0.5 s shrink
        Assert.Equal((1, 3), (firstHands.Piles, firstHands.Objects));
        Assert.Equal(0, secondHands.Piles);
        // The pile shrinks while it is handed over, and its scale must be back at one for the next
        // use.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        t.Leave(first);
        Assert.Null(pile.Picker);
        Assert.Equal(0, secondHands.Piles); // still standing inside, but it never entered while the pile was free
        // Leaving and entering again produces a new trigger entry, this time with the pile free.
        t.Leave(second);
        t.Enter(second);
        t.Frames(40);
        Assert.Equal((1, 0), (secondHands.Piles, secondHands.Objects)); // an empty pile hands over an empty list
    }
}
