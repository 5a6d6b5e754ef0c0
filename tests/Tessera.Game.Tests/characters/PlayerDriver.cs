using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Characters;

/// <summary>
/// Walks the player like someone holding the stick: each frame it points the gamepad stick at the target (undoing
/// the camera's yaw) through scripted input, until the player stands close enough. For playthrough tests.
/// </summary>
internal sealed class PlayerDriver(World world, ScriptedInput script, Transform player, Transform? camera = null)
{
    /// <summary>How close counts as there; keep it above one frame's step.</summary>
    public float ArrivalRadius { get; set; } = 0.25f;

    public float FrameTime { get; set; } = CharacterFixture.Frame;

    /// <summary>Frames used by the last walk.</summary>
    public int FramesTaken { get; private set; }

    /// <summary>
    /// Holds the stick towards <paramref name="target"/> until the player is within <see cref="ArrivalRadius"/>, then
    /// lets go. <paramref name="afterFrame"/> runs after every frame (to watch the walk). False if it never got there.
    /// </summary>
    public bool WalkTo(Vector3 target, int maxFrames = 2000, Action? afterFrame = null) => WalkTo(target, null, maxFrames, afterFrame);

    /// <summary>Holds the stick towards <paramref name="target"/> until <paramref name="done"/> (or arrival), then lets go.</summary>
    public bool WalkTo(Vector3 target, Func<bool>? done, int maxFrames = 2000, Action? afterFrame = null)
    {
        FramesTaken = 0;
        script.GamepadConnected = true;
        while (FramesTaken < maxFrames)
        {
            Vector3 offset = target - player.Position;
            offset.Y = 0f;
            if (offset.Length() <= ArrivalRadius || done?.Invoke() == true)
            {
                LetGo(afterFrame);
                return true;
            }
            script.LeftStick = StickTowards(offset);
            Step(afterFrame);
        }
        LetGo(afterFrame);
        return false;
    }

    /// <summary>Holds the stick one way (a world direction) for <paramref name="frames"/> frames, then lets go.</summary>
    public void Hold(Vector3 worldDirection, int frames, Action? afterFrame = null)
    {
        script.GamepadConnected = true;
        for (int i = 0; i < frames; i++)
        {
            script.LeftStick = StickTowards(worldDirection);
            Step(afterFrame);
        }
        LetGo(afterFrame);
    }

    private Vector2 StickTowards(Vector3 worldDirection)
    {
        float yaw = camera?.EulerAngles.Y ?? 0f;
        var local = Vector3.Transform(Vector3.Normalize(worldDirection), Quaternion.Inverse(MathUtil.FromEuler(0f, yaw, 0f)));
        return Vector2.Normalize(new Vector2(local.X, local.Z));
    }

    private void LetGo(Action? afterFrame)
    {
        script.LeftStick = Vector2.Zero;
        Step(afterFrame);
    }

    private void Step(Action? afterFrame)
    {
        world.RunFrames(1, FrameTime);
        FramesTaken++;
        afterFrame?.Invoke();
    }
}
