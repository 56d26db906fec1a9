using Engine;

/// <summary>A scene object that hands a pipeline feature its material and sets that material's values before each render.</summary>
public class FeatureObj : MonoBehaviour
{
    public Material? mat;

    /// <summary>Sets the material's values for the next render; the base has none to set.</summary>
    public virtual void UpdateMatProperty()
    {
    }
}
