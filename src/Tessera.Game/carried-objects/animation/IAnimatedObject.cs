/// <summary>An object that flies somewhere under the control of its animation handler.</summary>
public interface IAnimatedObject : ITransformHolder
{
    ObjectAnimationHandler AnimationHandler { get; }
}
