namespace Engine;

/// <summary>
/// Lets a component or serialisable class prepare before its members are written or copied, and rebuild derived state
/// after they were read or copied. Called on the main thread by the scene reader, writer and Instantiate.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Before the members are written or copied from this object.</summary>
    void OnBeforeSerialize();

    /// <summary>After the members were read or copied into this object (before Awake).</summary>
    void OnAfterDeserialize();
}
