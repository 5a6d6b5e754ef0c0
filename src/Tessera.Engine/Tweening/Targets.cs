using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Tweening;

/// <summary>Anything with an opacity a fade can drive (UI groups, texts, images, material colours).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Anything with a colour a colour tween can drive.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A filled image (radial or bar fill in [0, 1]).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>A material whose named float and vector properties can be read and written.</summary>
public interface IMaterialPropertyTarget
{
    float GetFloat(string property);

    void SetFloat(string property, float value);

    Vector4 GetVector(string property);

    void SetVector(string property, Vector4 value);
}

/// <summary>A UI element placed by an anchored position.</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>An animation state machine with weighted layers.</summary>
public interface ILayerWeightTarget
{
    float GetLayerWeight(int layer);

    void SetLayerWeight(int layer, float weight);
}

/// <summary>What happens when a loop ends and the next begins.</summary>
public enum LoopType : byte
{
    /// <summary>Start again from the start value.</summary>
    Restart,

    /// <summary>Play backwards, then forwards again.</summary>
    Yoyo,

    /// <summary>Continue from the end value by the same change each loop.</summary>
    Incremental,
}

/// <summary>How an Euler rotation target is reached.</summary>
public enum RotateMode : byte
{
    /// <summary>The shortest way to the orientation the angles describe.</summary>
    Shortest,

    /// <summary>Each angle turns from its current value to the given one, whole turns included.</summary>
    Beyond360,

    /// <summary>The angles are added to the current ones, whole turns included.</summary>
    Relative,
}

/// <summary>The rotation axis a look-at leaves at its start angle (W and None lock nothing).</summary>
public enum AxisConstraint : byte
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}

/// <summary>Axes a per-axis tween writes.</summary>
[Flags]
public enum Axes : byte
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>How the points of a shake are scattered.</summary>
public enum ShakeRandomnessMode : byte
{
    /// <summary>Each point turns away from the previous by up to the full randomness.</summary>
    Full,

    /// <summary>Points swing back and forth more regularly, with a quarter of the randomness.</summary>
    Harmonic,
}
