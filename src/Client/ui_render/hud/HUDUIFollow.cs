/// <summary>Moves head-up-display graphics after their targets before each frame renders; the HUD code fills it.</summary>
public sealed class HUDUIFollow
{
    private static HUDUIFollow? instance;

    public static HUDUIFollow Instance => instance ??= new HUDUIFollow();

    public void OnBeforeRend()
    {
    }

    public void Dispose()
    {
    }
}
