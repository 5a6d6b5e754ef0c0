/// <summary>Something that moves with an intensity between 0 (standing) and 1 (full speed).</summary>
public interface IMovingObject
{
    float MoveIntensity { get; }
}
