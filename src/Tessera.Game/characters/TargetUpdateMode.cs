/// <summary>How often a follower re-aims at what it follows.</summary>
public enum TargetUpdateMode
{
    /// <summary>Every frame.</summary>
    OnUpdate = 0,

    /// <summary>Every physics step.</summary>
    OnFixedUpdate = 1,

    /// <summary>Every update interval, in seconds of game time.</summary>
    PerInterval = 2,
}
