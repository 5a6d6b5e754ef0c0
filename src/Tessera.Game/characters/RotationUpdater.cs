/// <summary>Who turns a character that walks on the navigation mesh.</summary>
public enum RotationUpdater
{
    /// <summary>Nobody turns the object.</summary>
    None = 0,

    /// <summary>The destination controller turns it along the agent's velocity.</summary>
    Controller = 1,

    /// <summary>The navigation agent turns it itself.</summary>
    Agent = 2,
}
