namespace Engine.Playables;

/// <summary>What the scene file reader and writer see of any <see cref="ExposedReference{T}"/>.</summary>
internal interface IExposedReference
{
    PropertyName Name { get; }

    Object? Default { get; }
}
