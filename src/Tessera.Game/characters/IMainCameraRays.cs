/// <summary>Rays from the main camera through screen pixels; the host registers one in the world's services.</summary>
public interface IMainCameraRays
{
    /// <summary>A ray through <paramref name="screen"/> (pixels, origin top left); direction of length 1.</summary>
    (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen);
}
