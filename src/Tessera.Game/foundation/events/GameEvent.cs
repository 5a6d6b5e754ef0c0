using Tessera.Engine.Content;

/// <summary>A shared event asset: anyone may raise it, listeners that are enabled at that moment hear it.</summary>
public class GameEvent : DataAsset
{
    public event Action? Raised;

    public void Raise() => Raised?.Invoke();
}
