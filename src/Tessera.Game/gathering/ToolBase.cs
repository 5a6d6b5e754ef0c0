using StatSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>A tool in a character's hand: its damage stat, its model per upgrade level, and the strike itself.</summary>
public abstract class ToolBase : Component
{
    // The detector this tool strikes through.
    [DataField] private ChoppableDetector? _detector;

    // Damage per blow; tool upgrades raise it.
    [DataField] private FloatStatAsset? _damage;

    // Which tool this is.
    [DataField] private ToolType _toolType;

    // The tool's visible model in the hand.
    [DataField] private MeshRenderer? _activeMesh;

    // One model per upgrade level.
    [DataField] private MeshAsset[] _meshes = [];

    // The part of the model an upgrade swaps (a head on its handle); the whole visible model when unset.
    [DataField] private MeshRenderer? _upgradedPart;

    // The player's tools give haptic feedback; enemies' do not.
    [DataField] private bool _playerTool;

    public SceneObject? ActiveToolMesh => _activeMesh?.SceneObject;

    public FloatStatAsset? Damage => _damage;

    public ToolType ToolType => _toolType;

    /// <summary>How many upgrade levels have a model of their own.</summary>
    public int UpgradeModelCount => _meshes.Length;

    public void UpradeToolDamage(int damage)
    {
        if (_damage != null) _damage.Value = damage;
    }

    public void UpgradeToolMesh(int index)
    {
        var part = _upgradedPart ?? _activeMesh;
        if (part == null) return;
        if ((uint)index >= (uint)_meshes.Length)
        {
            TarnLogger.Warning($"Tool '{Name}' has no model for level {index} ({_meshes.Length} models).", SceneObject);
            return;
        }
        part.Mesh = _meshes[index].Mesh;
    }

    public virtual void Hit()
    {
        _detector?.CastAttack();
        if (_playerTool) HapticsManager.LightImpactHaptic();
    }
}

public class Axe : ToolBase;

public class Pickaxe : ToolBase;

public class Sword : ToolBase;

public class Shovel : ToolBase;
