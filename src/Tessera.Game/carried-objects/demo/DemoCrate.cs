using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A pooled crate for the carried-objects showcase scene.</summary>
public sealed class DemoCrate : AnimatedPooledObject<DemoCrate>
{
    /// <summary>Crates made and destroyed since start-up (the showcase checks both stop growing).</summary>
    public static int Made;
    public static int Destroyed;

    public override void Create()
    {
        base.Create();
        Made++;
    }

    public override void Spawn()
    {
        base.Spawn();
        Transform.SetParent(null, true);
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public override void Destroy() => Destroyed++;
}

public sealed class DemoCratePool : GlobalObjectPool<DemoCrate>;

public sealed class DemoCrateStack : MultiColumnStack<DemoCrate>;

public sealed class DemoCrateAbsorber : AnimatedPooledObjectAbsorber<DemoCrate>;

/// <summary>Throws crates from the pool into a stack until it is full, then hands them one by one to an absorber.</summary>
public sealed class DemoCrateThrower : Component
{
    [DataField] private DemoCrateStack? _stack;
    [DataField] private DemoCrateAbsorber? _absorber;

    // Seconds between two throws.
    [DataField] private float _interval = 0.2f;

    // Crates the stack takes before it is emptied again.
    [DataField] private int _stackLimit = 6;

    private float _timer;
    private bool _draining;

    public int Throws { get; private set; }

    protected override void Update()
    {
        if (_stack == null || _absorber == null) return;
        _timer += World.Time.DeltaTime;
        if (_timer < _interval) return;
        _timer -= _interval;
        Throws++;
        if (!_draining)
        {
            var crate = GlobalObjectPool<DemoCrate>.Get();
            if (crate == null) return;
            crate.Transform.Position = Transform.Position;
            _stack.ReceiveObject(crate);
            _draining = _stack.ObjectCount() >= _stackLimit;
            return;
        }
        _absorber.ReceiveObject(_stack.GetObject());
        _draining = _stack.HasObject();
    }
}
