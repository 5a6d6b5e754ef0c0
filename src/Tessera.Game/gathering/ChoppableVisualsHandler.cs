using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>How stage models follow the health.</summary>
public enum ChoppableMeshActivationType
{
    /// <summary>Only the current stage's model is shown.</summary>
    MeshReplace = 0,

    /// <summary>Every stage up to the current one is shown.</summary>
    MeshCompose = 1,
}

/// <summary>Shows a choppable's stage model for its health band, from the stump (index 0) to full.</summary>
public class ChoppableVisualsHandler : Component
{
    // How stage models are shown.
    [DataField] private ChoppableMeshActivationType _meshActivationType;

    // The health followed.
    [DataField] private ChoppableHealth? _choppableHealth;

    // Stage models from the lowest health to full.
    [DataField] private SceneObject[] _meshes = [];

    private int _meshIndex;
    private Func<int, int, bool> _choppableMeshActivationComparer = Compose;
    private Action<ChoppableHealthChangedEventData>? _onHealthChanged;

    public IReadOnlyList<SceneObject> Meshes => _meshes;

    public int MeshIndex => _meshIndex;

    /// <summary>The stage for a health fraction: the nearest whole stage, halves to even, within the models.</summary>
    public static int StageFor(float current, float max, int count)
    {
        if (count <= 0) return 0;
        float ratio = max > 0f ? current / max : 0f;
        int stage = (int)MathF.Round(ratio * count, MidpointRounding.ToEven);
        return Math.Clamp(stage, 0, count - 1);
    }

    public void HandleMeshActivation(SceneObject meshObject, bool activate) => meshObject.SetActive(activate);

    protected override void Awake()
        => _choppableMeshActivationComparer = _meshActivationType == ChoppableMeshActivationType.MeshReplace ? Replace : Compose;

    protected override void Start()
    {
        Apply();
        if (_choppableHealth == null) return;
        _onHealthChanged ??= _ => Apply();
        _choppableHealth.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_choppableHealth != null && _onHealthChanged != null) _choppableHealth.HealthChanged -= _onHealthChanged;
    }

    private void Apply()
    {
        if (_choppableHealth == null || _meshes.Length == 0) return;
        _meshIndex = StageFor(_choppableHealth.CurrentHealth, _choppableHealth.MaxHealth, _meshes.Length);
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i] != null) HandleMeshActivation(_meshes[i], _choppableMeshActivationComparer(i, _meshIndex));
        }
    }

    private static bool Replace(int index, int stage) => index == stage;

    private static bool Compose(int index, int stage) => index <= stage;
}
