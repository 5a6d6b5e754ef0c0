using TarnGames.ObjectPool;
using Tessera.Engine.Rendering;

/// <summary>A pooled object with its own animation handler.</summary>
public abstract class AnimatedPooledObject<TPooledObject> : PooledObject<TPooledObject>, IAnimatedObject
    where TPooledObject : AnimatedPooledObject<TPooledObject>
{
    public ObjectAnimationHandler AnimationHandler { get; private set; } = null!;

    public override void Create()
    {
        base.Create();
        AnimationHandler = new ObjectAnimationHandler(this);
    }
}

/// <summary>A keyed pooled object with its own animation handler.</summary>
public abstract class AnimatedPooledObject<TKey, TPooledObject> : PooledObject<TKey, TPooledObject>, IAnimatedObject
    where TPooledObject : AnimatedPooledObject<TKey, TPooledObject>
{
    public ObjectAnimationHandler AnimationHandler { get; private set; } = null!;

    public override void Create()
    {
        base.Create();
        AnimationHandler = new ObjectAnimationHandler(this);
    }
}

/// <summary>An animated pooled object whose trail shows only while it flies.</summary>
public abstract class TrailedAnimatedPooledObject<TPooledObject> : AnimatedPooledObject<TPooledObject>
    where TPooledObject : TrailedAnimatedPooledObject<TPooledObject>
{
    // The ribbon drawn behind the object in flight; found on the object when none is set.
    [Tessera.Engine.Content.DataField] public TrailRenderer? trail;

    public override void Create()
    {
        base.Create();
        trail ??= GetComponentInChildren<TrailRenderer>(true);
        AnimationHandler.OnAnimationBegin += ShowTrail;
        AnimationHandler.OnAnimationKill += HideTrail;
    }

    public override void Spawn()
    {
        base.Spawn();
        HideTrail();
    }

    private void ShowTrail()
    {
        if (trail != null) trail.Enabled = true;
    }

    private void HideTrail()
    {
        if (trail == null) return;
        trail.Clear();
        trail.Enabled = false;
    }
}
