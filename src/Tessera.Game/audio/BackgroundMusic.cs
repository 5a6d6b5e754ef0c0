using Tessera.Engine.Audio;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Loops a scene's music on the "BGM" group through the music player on its object while it is enabled.</summary>
public sealed class BackgroundMusic : Component
{
    [DataField] private ClipAsset? _music;

    [DataField] private float _volume = 0.45f;

    private MusicPlayer? _player;

    protected override void OnEnable()
    {
        if (_music == null) return;
        _player ??= GetComponent<MusicPlayer>() ?? SceneObject.AddComponent<MusicPlayer>();
        _player.Music = _music.Clip;
        _player.Volume = _volume;
        _player.Play();
    }

    protected override void OnDisable() => _player?.Stop();
}
