using Tessera.Engine.Content;

/// <summary>
/// The movement stick's current direction, shared between whoever reads the device and whoever walks the character.
/// </summary>
public class JoystickInputSO : DataAsset
{
    private const float NoInputSquared = 1e-10f;

    /// <summary>Length at most 1; x right, y up (away from the camera).</summary>
    public Vector2 Direction { get; private set; }

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    public bool HasInput => Direction.LengthSquared() > NoInputSquared;

    public void UpdateInput(Vector2 input) => Direction = input;
}
