using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// Sends a navigation walker to the ground under a tap made while another finger is down; a single finger is the
/// joystick's and is left alone.
/// </summary>
public class GroundClickDestinationProvider : Component
{
    private const float RayLength = 1000f;

    // The walker sent to the tapped point.
    [DataField]
    private CharacterControllerDestination? _target;

    protected override void Update()
    {
        if (_target == null) return;
        var input = World.Services.Get<InputState>();
        if (input == null || input.TouchCount < 2) return;
        var touch = input.GetTouch(0);
        if (!touch.Began) return;
        var rays = World.Services.Get<IMainCameraRays>();
        if (rays == null) return;
        var (origin, direction) = rays.ScreenPointToRay(touch.Position);
        if (World.Physics.Raycast(origin, direction, RayLength, LayerMasks.All, out var hit))
        {
            _target.SetDestination(hit.Point, null);
        }
    }
}
