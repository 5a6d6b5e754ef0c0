using System.Numerics;
using Tessera.Engine.Content;

/// <summary>
/// The one place that guidance (quests, the build-site guide) points the arrow and the ground path at something.
/// </summary>
public sealed class AttentionPointer : Singleton<AttentionPointer>
{
    [DataField] private WorldSpaceAttentionPointerBase? _attentionArrow;
    [DataField] private WorldSpaceAttentionPath? _attentionPath;

    private AttentionPointerSettings? _current;

    /// <summary>The settings last pointed at, until cleared.</summary>
    public static AttentionPointerSettings? Current => HasInstance ? _instance!._current : null;

    public static void SetTarget(AttentionPointerSettings settings)
    {
        if (!HasInstance) return;
        var self = _instance!;
        self._current = settings;
        // A target with an anchor (a build site) is pointed at where she goes for it.
        var target = AttentionAnchor.Resolve(settings.TargetTransform);
        if (settings.DrawArrow) self._attentionArrow?.SetTarget(target, settings.PointerOffset, settings.Follow);
        if (settings.DrawPath) self._attentionPath?.SetTarget(target);
    }

    /// <summary>Points the markers again at the current settings' target, when where they should go has moved.</summary>
    public static void Refresh()
    {
        if (Current is { } settings) SetTarget(settings);
    }

    public static void ClearTarget()
    {
        if (!HasInstance) return;
        var self = _instance!;
        self._current = null;
        self._attentionArrow?.ClearTarget();
        self._attentionPath?.ClearTarget();
    }

    /// <summary>Hides both markers without forgetting their target (during a camera flight, say).</summary>
    public void ZeroScale() => Transform.LocalScale = Vector3.Zero;

    public void OneScale() => Transform.LocalScale = Vector3.One;
}
