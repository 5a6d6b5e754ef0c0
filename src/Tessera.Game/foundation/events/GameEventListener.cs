using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Answers a game event with designer-wired calls while enabled.</summary>
public class GameEventListener : Component
{
    // The event listened to.
    [DataField]
    public GameEvent? Event;

    // The calls made on each raise.
    [DataField]
    public WiredEvent Response = new();

    protected override void OnEnable()
    {
        if (Event != null) Event.Raised += OnEventRaised;
    }

    protected override void OnDisable()
    {
        if (Event != null) Event.Raised -= OnEventRaised;
    }

    private void OnEventRaised() => Response.Invoke();
}
