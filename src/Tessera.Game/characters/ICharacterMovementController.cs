/// <summary>A character mover that can say how fast it goes; the animation bridge reads it.</summary>
public interface ICharacterMovementController
{
    /// <summary>World units per second.</summary>
    float CurrentMoveSpeed { get; }
}
