using Tessera.Engine.Scene;

/// <summary>Hears the walk animation's footstep events and passes them on, for dust and step sounds.</summary>
public class CharacterStepObserver : Component
{
    public event Action? OnLeftStep;

    public event Action? OnRightStep;

    public void LeftStep() => OnLeftStep?.Invoke();

    public void RightStep() => OnRightStep?.Invoke();
}
