using System.Diagnostics;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Rendering;

/// <summary>A set of shader programs the renderer compiles ahead of use.</summary>
public sealed class ShaderVariantCollection : DataAsset
{
    // Program names as the renderer knows them.
    [DataField] private string[] _programs = [];

    public IReadOnlyList<string> Programs => _programs;
}

/// <summary>
/// Compiles its shader collections when started and then counts as a finished loading task, so the first
/// scene load waits for it. Headless there is no renderer and every collection counts as compiled at once.
/// </summary>
public sealed class ShaderVariantLoader : Tessera.Engine.Scene.Component, ILoadingTask
{
    // Compiled one after the other, each call blocking until it is done.
    [DataField] private ShaderVariantCollection?[] _collections = [];

    private int _compiled;

    public float Progress => _collections.Length == 0 ? 1f : (float)_compiled / _collections.Length;

    public bool IsCompleted => _compiled >= _collections.Length;

    protected override void Start()
    {
        long started = Stopwatch.GetTimestamp();
        var warmUp = World.Services.Get<IShaderWarmUp>();
        foreach (var collection in _collections)
        {
            if (collection != null) warmUp?.WarmUp(collection.Programs);
            _compiled++;
        }
        EngineLog.Info($"Shader Variants Loaded in {(long)Stopwatch.GetElapsedTime(started).TotalMilliseconds}");
        SceneLoader.RegisterLoadingTask(this);
    }
}
