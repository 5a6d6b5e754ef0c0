using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Tells when the character is out of her depth: her feet below the water line by more than the shallows'
/// depth. Wired to what deep water brings (swimming, the sharks) and takes away again.
/// </summary>
public class DeepWaterDetector : Component
{
    // The sea; its height is the water line. Without one the water line is at height 0.
    [DataField] private Transform? _water;

    // How far below the water line her feet must be to swim, in metres (the shallows stand 0.3 m under).
    [DataField] private float _depth = 0.6f;

    [DataField] private WiredEvent _onEnteredDeepWater = new();

    [DataField] private WiredEvent _onLeftDeepWater = new();

    public bool IsInDeepWater { get; private set; }

    public float WaterLine => _water != null ? _water.Position.Y : 0f;

    public event Action? EnteredDeepWater;

    public event Action? LeftDeepWater;

    protected override void LateUpdate()
    {
        bool deep = Transform.Position.Y < WaterLine - _depth;
        if (deep == IsInDeepWater) return;
        IsInDeepWater = deep;
        if (deep)
        {
            _onEnteredDeepWater.Invoke();
            EnteredDeepWater?.Invoke();
        }
        else
        {
            _onLeftDeepWater.Invoke();
            LeftDeepWater?.Invoke();
        }
    }
}
