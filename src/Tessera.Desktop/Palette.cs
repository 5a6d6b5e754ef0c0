using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>The colour and the small builder the message window draws with.</summary>
public static class Palette
{
    public static readonly Color Cream = new(1f, 0.97f, 0.90f);

    public static UIRect Child(Scene scene, Transform parent, string name)
        => scene.CreateObject(name, parent).AddComponent<UIRect>();
}
