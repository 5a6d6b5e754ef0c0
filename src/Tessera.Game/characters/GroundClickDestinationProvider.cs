using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// Sends a navigation walker to the ground under a finger that lands while another finger is down; a single finger
/// is the joystick's and is left alone.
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
        if (input == null) return;
        int count = input.TouchCount;
        if (count < 2) return;
        // The finger that just landed while another is down; the joystick's finger stays where it is.
        int tapped = -1;
        for (int i = 0; i < count && tapped < 0; i++)
        {
            if (input.GetTouch(i).Began) tapped = i;
        }
        if (tapped < 0) return;
        var touch = input.GetTouch(tapped);
        var camera = RenderRegistry.Of(World).MainCamera;
        if (camera == null) return;
        var (origin, direction) = camera.ScreenPointToRay(touch.Position);
        // Trigger volumes (build-site zones, water) are not ground: the ray goes through them.
        if (World.Physics.Raycast(origin, direction, RayLength, LayerMasks.All, out var hit, TriggerQuery.Exclude))
        {
            _target.SetDestination(hit.Point, null);
        }
    }
}
