using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>Camera shake at the moment a tile lands, called from its animation.</summary>
public sealed class HexUnlocker : Component
{
    public void Shake() => World.Services.Get<ICameraShakeService>()?.Shake(1f, 0.2f);
}
