using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

// Small components of the steady-state scene (content/scenes/stress-steady.yaml): bodies walk through trigger
// zones, routines wait, cones look for targets every physics step, the way play uses the frame.

/// <summary>Something a <see cref="ConeScanner"/> looks for.</summary>
public sealed class ScanTarget : Component;

/// <summary>Counts the bodies inside its trigger and how often one came in.</summary>
public sealed class ZoneCounter : Component
{
    public int Inside { get; private set; }

    public int Entries { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        Inside++;
        Entries++;
    }

    protected override void OnTriggerExit(Collider other) => Inside--;
}

/// <summary>Counts ticks in a routine that waits on one cached wait object, as components should.</summary>
public sealed class RoutineTicker : Component
{
    [DataField(Min = 0)] private float _interval = 0.1f;

    private WaitForSeconds? _wait;

    public int Ticks { get; private set; }

    protected override void Start()
    {
        _wait = new WaitForSeconds(_interval);
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            Ticks++;
            yield return _wait;
        }
    }
}

/// <summary>Turns and looks for the nearest <see cref="ScanTarget"/> in its cone every physics step.</summary>
public sealed class ConeScanner : Component
{
    [DataField] private float _turnSpeed = 90f;
    [DataField(Min = 0)] private float _range = 6f;
    [DataField(Min = 0, Max = 360)] private float _angle = 90f;
    [DataField] private int _targetLayers = 1 << 3;

    private readonly Func<ScanTarget, bool> _accept;

    public ConeScanner() => _accept = Accept;

    public ScanTarget? Current { get; private set; }

    protected override void FixedUpdate()
    {
        Transform.Rotate(new Vector3(0f, _turnSpeed * World.Time.DeltaTime, 0f));
        Current = TarnPhysicsUtility.ClosestInOverlapCone(Transform, _range, _angle, _targetLayers, _accept);
    }

    private static bool Accept(ScanTarget t) => t.Enabled;
}
