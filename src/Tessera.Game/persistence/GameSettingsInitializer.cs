using Tessera.Engine.Content;
using Tessera.Engine.Platform;
using Tessera.Engine.Tweening;

/// <summary>Hands the game's start-up settings to the engine when created: tween capacities first, then the frame cap.</summary>
public sealed class GameSettingsInitializer : Tessera.Engine.Scene.Component
{
    // The settings to apply.
    [DataField] private GameSettings? _settings = null;

    protected override void Awake()
    {
        if (_settings == null)
        {
            TarnLogger.Error("GameSettingsInitializer has no settings asset; the engine keeps its defaults.", SceneObject);
            return;
        }
        var services = World.Services;
        var app = services.Get<ApplicationSettings>();
        if (app == null)
        {
            app = new ApplicationSettings();
            services.Set(app);
        }
        app.TweensCapacity = _settings.TweensCapacity;
        app.SequencesCapacity = _settings.SequencesCapacity;
        app.TargetFrameRate = _settings.TargetFps;
        // Preallocating here keeps tween starts free of allocation from the first frame of play.
        TweenRunner.Of(World).Configure(_settings.TweensCapacity, _settings.SequencesCapacity);
    }
}
