using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// Lines up the active children of this object in a centred row (a site's resource entries, made at run time), or
/// in a column from the top (counters that hide at 0). Lays out again only when the number of active children changes.
/// </summary>
public sealed class UI_RowLayout : Component
{
    // Gap between two children, canvas units.
    [DataField] private float _spacing = 12f;

    // A column from the top edge instead of a centred row.
    [DataField] private bool _vertical;

    private int _laidOut = -1;

    protected override void LateUpdate()
    {
        int active = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.ActiveSelf) active++;
        if (active == _laidOut) return;
        _laidOut = active;

        if (_vertical)
        {
            float y = 0f;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var rect = Child(i);
                if (rect == null) continue;
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(0f, 1f);
                rect.Pivot = new Vector2(0f, 1f);
                rect.AnchoredPosition = new Vector2(0f, y);
                y -= rect.SizeDelta.Y + _spacing;
            }
            return;
        }

        float width = 0f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rect = Child(i);
            if (rect != null) width += rect.SizeDelta.X;
        }
        width += _spacing * Math.Max(0, active - 1);
        float x = -width * 0.5f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rect = Child(i);
            if (rect == null) continue;
            rect.AnchorMin = new Vector2(0.5f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(x + rect.SizeDelta.X * 0.5f, 0f);
            x += rect.SizeDelta.X + _spacing;
        }
    }

    private UIRect? Child(int i)
    {
        var child = Transform.GetChild(i).SceneObject;
        return child.ActiveSelf ? child.GetComponent<UIRect>() : null;
    }
}
