using Tessera.Engine.Input;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Characters;

/// <summary>The player as the game puts it together: capsule, direction controller, stick path and the real input layer.</summary>
internal sealed class PlayerRig
{
    public required SceneObject Body { get; init; }

    public required CharacterControllerDirection Controller { get; init; }

    public required CharacterMover Mover { get; init; }

    public required DirectionalMovementInputProvider Provider { get; init; }

    public required JoystickInputBinder Binder { get; init; }

    public required JoystickInputSO Input { get; init; }

    public required ScriptedInput Script { get; init; }

    public required OnScreenJoystick Joystick { get; init; }

    public Vector3 Position => Body.Transform.Position;
}

internal static class CharacterFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>A grid of touching 2 m floor boxes, tops at <paramref name="top"/>, starting at <paramref name="corner"/>.</summary>
    public static void BoxFloor(this TestWorld t, Vector3 corner, int across, int deep, float top = 0f)
    {
        for (int x = 0; x < across; x++)
        {
            for (int z = 0; z < deep; z++)
            {
                var tile = t.Create($"floor {x},{z}");
                tile.Transform.Position = corner + new Vector3(x * 2f + 1f, top - 0.25f, z * 2f + 1f);
                tile.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
            }
        }
    }

    /// <summary>The player standing at <paramref name="at"/>, facing +Z, steered by scripted input through the input layer.</summary>
    public static PlayerRig Player(this TestWorld t, Vector3 at, float baseSpeed = 5f, Action<CharacterControllerDirection>? configure = null)
    {
        var script = new ScriptedInput();
        InputState.Install(t.World, script);
        var joystick = OnScreenJoystick.Install(t.World, 100f);
        var input = new JoystickInputSO { Id = "playerJoystick" };

        var body = t.Create("player");
        body.SetActive(false);
        body.Transform.Position = at;
        var mover = body.AddComponent<CharacterMover>();
        var controller = body.AddComponent<CharacterControllerDirection>();
        controller.Set("_baseMoveSpeed", new FloatReference(baseSpeed));
        configure?.Invoke(controller);
        var provider = body.AddComponent<DirectionalMovementInputProvider>()
            .Set("_input", input)
            .Set("_target", controller);
        var binder = body.AddComponent<JoystickInputBinder>().Set("_input", input);
        body.SetActive(true);
        return new PlayerRig
        {
            Body = body, Controller = controller, Mover = mover, Provider = provider, Binder = binder,
            Input = input, Script = script, Joystick = joystick,
        };
    }

    /// <summary>Horizontal distance, the one walking is about.</summary>
    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
