namespace Engine;

internal static partial class PhysicsWorld
{
    /// <summary>The engine's fixed step, after FixedUpdate: simulates when <see cref="Physics.autoSimulation"/> is on, then the 2D triggers.</summary>
    internal static void FixedStep()
    {
        try
        {
            if (Physics.autoSimulation && bodies.Count > 0)
                Physics.Simulate(Time.fixedDeltaTime);
            Physics2DWorld.FixedStep();
        }
        catch (Exception e)
        {
            Debug.LogError($"[Physics] The fixed step failed: {e}");
        }
    }

    /// <summary>After the frame's fixed steps: interpolating bodies take their place between the last two steps.</summary>
    internal static void AfterFixedSteps()
    {
        if (bodies.Count == 0)
            return;
        var alpha = Time.fixedDeltaTime > 0f ? (float)((Time.ScaledTime - Time.FixedTime) / Time.fixedDeltaTime) : 1f;
        Interpolate(Math.Clamp(alpha, 0f, 1f));
    }
}
