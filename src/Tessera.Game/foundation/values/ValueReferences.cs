/*
 * Closes the generic ValueReference over concrete types; reading, writing and subscribing are all
 * inherited. The parameterless constructors leave the inline value at the type's default, the
 * others set it, and both start in inline mode because useValue is initialised to true.
 */
using Tessera.Engine.Mathematics;

[Serializable]
public class BoolReference : ValueReference<bool>
{
    public BoolReference()
    {
    }

    public BoolReference(bool value) : base(value)
    {
    }
}

[Serializable]
public class IntReference : ValueReference<int>
{
    public IntReference()
    {
    }

    public IntReference(int value) : base(value)
    {
    }
}

[Serializable]
public class FloatReference : ValueReference<float>
{
    public FloatReference()
    {
    }

    /// <summary>
    /// Built with 2.5, it reads 2.5 until useValue is off and an asset is set.
    /// </summary>
    public FloatReference(float value) : base(value)
    {
    }
}

[Serializable]
public class StringReference : ValueReference<string>
{
    /// <summary>
    /// The inline string starts as null, not empty.
    /// </summary>
    public StringReference()
    {
    }

    public StringReference(string value) : base(value)
    {
    }
}

[Serializable]
public class Vector2Reference : ValueReference<Vector2>
{
    public Vector2Reference()
    {
    }

    public Vector2Reference(Vector2 value) : base(value)
    {
    }
}

[Serializable]
public class Vector3Reference : ValueReference<Vector3>
{
    public Vector3Reference()
    {
    }

    public Vector3Reference(Vector3 value) : base(value)
    {
    }
}

[Serializable]
public class AnimationCurveReference : ValueReference<AnimationCurve>
{
    public AnimationCurveReference()
    {
    }

    public AnimationCurveReference(AnimationCurve value) : base(value)
    {
    }
}
