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

    /// <summary>
    /// The player standing at <paramref name="at"/>, facing +Z, steered by scripted input through the input layer;
    /// <paramref name="controllerFields"/> and <paramref name="providerFields"/> add designer fields of the controller
    /// and the stick provider (", rotationSpeed: 90"), <paramref name="components"/> more components of hers (content
    /// lines), <paramref name="children"/> children of hers, <paramref name="objects"/> more objects beside her and
    /// <paramref name="assets"/> a file of assets they use.
    /// </summary>
    public static PlayerRig Player(this TestWorld t, Vector3 at, float baseSpeed = 5f, string controllerFields = "", string providerFields = "",
        string components = "", string children = "", string objects = "", string? assets = null)
    {
        var script = new ScriptedInput();
        InputState.Install(t.World, script);
        var joystick = OnScreenJoystick.Install(t.World, 100f);
        var content = t.Load(objects +
            FormattableString.Invariant($$"""
            - id: player
              position: [{{at.X}}, {{at.Y}}, {{at.Z}}]
              components:
                CharacterMover: {}
                CharacterControllerDirection: {baseMoveSpeed: {value: {{baseSpeed}}}{{controllerFields}} }
                DirectionalMovementInputProvider: {input: playerJoystick, target: {ref: player, component: CharacterControllerDirection}{{providerFields}} }
                JoystickInputBinder: {input: playerJoystick}

            """) + Indent(components, "    ") + (children == "" ? "" : "  children:\n" + Indent(children, "    ")),
            ["assets:\n  - {id: playerJoystick, kind: JoystickInputSO}\n", .. assets == null ? Array.Empty<string>() : [assets]]);
        var body = t.Scene.Find("player")!;
        var mover = body.GetComponent<CharacterMover>()!;
        var controller = body.GetComponent<CharacterControllerDirection>()!;
        var provider = body.GetComponent<DirectionalMovementInputProvider>()!;
        var binder = body.GetComponent<JoystickInputBinder>()!;
        var input = content.GetAsset<JoystickInputSO>("playerJoystick");
        return new PlayerRig
        {
            Body = body,
            Controller = controller,
            Mover = mover,
            Provider = provider,
            Binder = binder,
            Input = input,
            Script = script,
            Joystick = joystick,
        };
    }

    private static string Indent(string yaml, string by) => string.Concat(yaml.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => by + l + "\n"));

    /// <summary>Horizontal distance, the one walking is about.</summary>
    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
