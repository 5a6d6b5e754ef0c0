using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// Fits a rectangle to the screen's safe area (what notches and rounded corners leave), so what is inside stays
/// clear of them; the layout fits it again on every change of the window's size or safe area.
/// </summary>
public sealed class UI_SafeAreaController : Component
{
    [DataField(Required = true)] private UIRect? _safeAreaRectTransform = null;

    protected override void Awake()
    {
        if (_safeAreaRectTransform == null) return;
        if (_safeAreaRectTransform.GetComponent<SafeArea>() == null) _safeAreaRectTransform.SceneObject.AddComponent<SafeArea>();
    }
}
