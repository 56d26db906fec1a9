namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// What a requester attaches to a request to tell its answers apart: a number or an object. Pooled; the manager
/// owns a record once it is handed to a request and returns it when the request ends. Main thread.
/// </summary>
public sealed class SceneLodLoadResourceUserData
{
    public enum UserDataType : byte
    {
        Unknown = 0,
        IntValue = 1,
        ObjectValue = 2,
    }

    private static readonly ObjectPool<SceneLodLoadResourceUserData> s_Pool = new(data => data.Clear());

    public UserDataType userDataType;
    public int intValue = -1;
    public object? objectValue;

    public static SceneLodLoadResourceUserData Create(int value)
    {
        var data = s_Pool.Get();
        data.userDataType = UserDataType.IntValue;
        data.intValue = value;
        return data;
    }

    public static SceneLodLoadResourceUserData Create(object value)
    {
        var data = s_Pool.Get();
        data.userDataType = UserDataType.ObjectValue;
        data.objectValue = value;
        return data;
    }

    /// <summary>Same kind and the same number, or the same object.</summary>
    public bool IsSame(SceneLodLoadResourceUserData other) =>
        userDataType == other.userDataType && userDataType switch
        {
            UserDataType.IntValue => intValue == other.intValue,
            UserDataType.ObjectValue => ReferenceEquals(objectValue, other.objectValue),
            _ => false,
        };

    public void Release() => s_Pool.Release(this);

    private void Clear()
    {
        userDataType = UserDataType.Unknown;
        intValue = -1;
        objectValue = null;
    }
}
