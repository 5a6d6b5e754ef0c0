using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// Keeps its character visible through the floating cost panels: a panel that lies over her on screen is drawn
/// faint, so she is never lost behind the price of the site she stands by.
/// </summary>
public sealed class UI_KeepVisible : Component
{
    // The point watched, above the object's feet (her middle).
    [DataField] private Vector3 _offset = new(0f, 0.8f, 0f);

    protected override void LateUpdate() => UISystem.Of(World).KeptVisiblePoint = Transform.Position + _offset;

    protected override void OnDisable() => UISystem.Of(World).KeptVisiblePoint = null;
}
