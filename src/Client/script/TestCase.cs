using Engine;

/// <summary>A component without behaviour, for scripts that need one to attach to.</summary>
public sealed class TestCase : MonoBehaviour
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
