using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>The hitting clips call these by name at their frame of impact; each strikes with its tool.</summary>
public class HitAnimationEvent : Component
{
    // The pickaxe struck by the pickaxe clip.
    [DataField] private Pickaxe? _pickaxe;

    // The axe struck by the axe clip.
    [DataField] private Axe? _axe;

    // The sword struck by the sword clip.
    [DataField] private Sword? _sword;

    // The shovel struck by the shovel clip.
    [DataField] private Shovel? _shovel;

    public void CallHitPickaxe() => _pickaxe?.Hit();

    public void CallHitShovel() => _shovel?.Hit();

    public void CallHitSword() => _sword?.Hit();

    public void CallHitAxe() => _axe?.Hit();
}
