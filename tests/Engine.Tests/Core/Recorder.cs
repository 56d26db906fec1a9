/*
 * Writes each callback it overrides to the static CallLog, passing itself along, so tests can
 * compare the order of calls across objects.
 */
namespace Engine.Tests.Core;

/// <summary>Logs every callback it gets.</summary>
public class Recorder : MonoBehaviour
{
    /// <summary>
    /// Lets a test run code in the middle of a frame; it is given this recorder, and null means
    /// nothing extra.
    /// </summary>
    public Action<Recorder>? onUpdate;

    protected override void Awake() => CallLog.Add(this, "Awake");

    protected override void OnEnable() => CallLog.Add(this, "OnEnable");

    protected override void Start() => CallLog.Add(this, "Start");

    protected override void Update()
    {
        CallLog.Add(this, "Update");
        // Runs after the entry is written, so Update is on record even when the hook throws,
        // destroys the object or loads a scene.
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => CallLog.Add(this, "LateUpdate");

    protected override void FixedUpdate() => CallLog.Add(this, "FixedUpdate");

    protected override void OnDisable() => CallLog.Add(this, "OnDisable");

    protected override void OnDestroy() => CallLog.Add(this, "OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => CallLog.Add(this, $"OnApplicationFocus({hasFocus})");

    protected override void OnApplicationPause(bool pauseStatus) => CallLog.Add(this, $"OnApplicationPause({pauseStatus})");

    protected override void OnApplicationQuit() => CallLog.Add(this, "OnApplicationQuit");

    protected override void OnTransformParentChanged() => CallLog.Add(this, "OnTransformParentChanged");
}
