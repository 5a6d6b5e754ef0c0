using Tessera.Engine.Scene;

/// <summary>Something that stands for a scene transform (pooled objects, animated holders).</summary>
public interface ITransformHolder
{
    Transform Transform { get; }
}
