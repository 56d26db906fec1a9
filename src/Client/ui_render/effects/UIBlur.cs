using Engine;

namespace Vorlune;

/// <summary>Blurs its graphic through the shared effect material; the distance is stored as a whole number 0..255. Main thread.</summary>
public sealed class UIBlur : UIMaterialEffectWriter
{
    [SerializeField]
    private float blur;

    public float Blur
    {
        get => blur;
        set
        {
            if (blur == value)
                return;
            blur = value;
            Refresh();
        }
    }

    public override void Refresh() =>
        Write(static (w, ref key) => key.BlurDistance = (byte)(int)((UIBlur)w).blur);

    protected override void Awake() => Refresh();
}
