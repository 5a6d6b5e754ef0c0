/*
 * Closes the generic ValueAsset over concrete types with empty bodies; storage, equality check and
 * change event are inherited.
 */
using Tessera.Engine.Mathematics;

public class BoolAsset : ValueAsset<bool>;

public class IntAsset : ValueAsset<int>;

public class FloatAsset : ValueAsset<float>;

public class StringAsset : ValueAsset<string>;

public class Vector2Asset : ValueAsset<Vector2>;

public class Vector3Asset : ValueAsset<Vector3>;

public class AnimationCurveAsset : ValueAsset<AnimationCurve>;
