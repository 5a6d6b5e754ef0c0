/// <summary>The stack sways with the character's move intensity.</summary>
public class CharacterMoveIntensityTracker : ShiftIntensitySource
{
    private IMovingObject? _movementController;

    public override float ShiftIntensity => _movementController?.MoveIntensity ?? 0f;

    protected override void Awake() => _movementController = SceneObject.GetComponent<IMovingObject>();
}
