namespace Tessera.Engine.Platform;

/// <summary>
/// Start-up settings that game data hands to the host and to engine subsystems: the window's frame cap and the
/// number of tweens and sequences the tweening engine should be ready for. Plain values; readers poll them.
/// </summary>
public sealed class ApplicationSettings
{
    /// <summary>Frames per second the host aims for; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int TweensCapacity { get; set; } = 512;

    public int SequencesCapacity { get; set; } = 128;
}
