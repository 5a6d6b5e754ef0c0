namespace Tessera.Engine.Input;

/// <summary>
/// Source of raw input (the window, a script, a replay). Called once at the start of every frame; it writes the
/// current raw values through the <c>Set...</c> methods of the state, which works out the per-frame edges.
/// </summary>
public interface IInputBackend
{
    void Poll(InputState state);
}
