using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;

/// <summary>A bill of money carried in piles: pooled, thrown and stacked like other carried objects.</summary>
public class MoneyObject : TrailedAnimatedPooledObject<MoneyObject>, IValueHolder<int>
{
    // What the bill is worth.
    [DataField] private int _value = 1;

    public int Value { get => _value; set => _value = value; }

    public override void Despawn()
    {
        base.Despawn();
        Transform.SetParent(null, true);
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
    }
}
