using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// A flat strip on the ground from the character to the target. The strip is stretched to the distance and its
/// material told how often to repeat its texture over that length, so the marks keep their size; the material
/// scrolls them.
/// </summary>
public sealed class WorldSpaceAttentionPath : Component
{
    public const string MaterialScaleProperty = "_ScrollingScale";

    // Where the path starts (the character).
    [DataField] private Transform? _sourceTransform;
    // The strip that is stretched and turned.
    [DataField] private Transform? _pathTransform;
    // The strip's mesh; its scale gives the texture's ratio.
    [DataField] private Transform? _meshTransform;
    [DataField] private MeshRenderer? _pathRenderer;
    // Tuning factor of the texture repeat.
    [DataField] private float _scaleAdjustMultiplier = 1f;
    // World height at which the strip lies.
    [DataField] private float _groundOffsetY = 0.01f;

    private float _scaleMultiplier;
    private Transform? _destinationTransform;
    private Material? _material;

    public Transform? DestinationTransform => _destinationTransform;

    /// <summary>Texture repeats per unit of length.</summary>
    public float ScaleMultiplier => _scaleMultiplier;

    public Transform? SourceTransform { get => _sourceTransform; set => _sourceTransform = value; }

    protected override void Awake()
    {
        if (_destinationTransform == null) _pathTransform?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        var s = _meshTransform?.LocalScale ?? Vector3.One;
        _scaleMultiplier = _scaleAdjustMultiplier * (s.X * (s.X / s.Z));
        // The repeat count is this strip's own; a shared material would stretch every user's texture alike.
        if (_pathRenderer?.Material is { } shared)
        {
            _material = shared.Clone(shared.Name + " (path)");
            _pathRenderer.Material = _material;
        }
    }

    public void SetTarget(Transform? targetTransform)
    {
        _destinationTransform = targetTransform;
        _pathTransform?.SceneObject.SetActive(targetTransform != null);
        if (targetTransform != null) Stretch();
    }

    public void ClearTarget() => SetTarget(null);

    protected override void LateUpdate()
    {
        if (_destinationTransform != null) Stretch();
    }

    private void Stretch()
    {
        if (_sourceTransform == null || _pathTransform == null || _destinationTransform == null) return;
        var s = _sourceTransform.Position;
        var d = _destinationTransform.Position;
        s.Y = _groundOffsetY;
        d.Y = _groundOffsetY;
        float length = Vector3.Distance(s, d);
        var scale = _pathTransform.LocalScale;
        _pathTransform.LocalScale = new Vector3(scale.X, scale.Y, length);
        var rotation = length > 1e-4f ? MathUtil.LookRotation((d - s) / length) : _pathTransform.Rotation;
        _pathTransform.SetPositionAndRotation(s, rotation);
        _material?.SetFloat(MaterialScaleProperty, length * _scaleMultiplier);
    }
}
