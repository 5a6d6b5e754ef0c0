namespace Tessera.Engine.Rendering;

/// <summary>
/// Compiles shader programs ahead of their first use, so the first frame that needs one does not stall.
/// A renderer publishes it in the world's services; without one (headless) there is nothing to compile.
/// </summary>
public interface IShaderWarmUp
{
    /// <summary>Compiles the named programs, blocking until they are ready; unknown names are skipped.</summary>
    void WarmUp(IReadOnlyList<string> programs);
}
