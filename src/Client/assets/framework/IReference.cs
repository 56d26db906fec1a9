namespace GameFramework;

/// <summary>An object that <see cref="ReferencePool"/> can recycle.</summary>
public interface IReference
{
    /// <summary>Returns every field to its empty value; called whenever the object goes back into the pool.</summary>
    void Clear();
}
