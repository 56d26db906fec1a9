using Engine;

namespace Game;

/// <summary>
/// The main views' attach point: once its effect has loaded it pins the effect's <see cref="UIEffect"/> to the order of
/// the canvas named <see cref="mStrDepCanvas"/> plus <see cref="mDepCanvasOrderOffset"/>. Main thread.
/// </summary>
public class GameObjectAttachMainView : GameObjectAttach
{
    /// <summary>Name of the canvas object whose order the effect takes; empty for none.</summary>
    public string mStrDepCanvas = string.Empty;

    public int mDepCanvasOrderOffset;

    /// <summary>The loaded effect's UI effect, if it has one.</summary>
    [NonSerialized] public UIEffect? uiEffect;

    public override void OnLoadComplete(GameObject effect)
    {
        base.OnLoadComplete(effect);
        uiEffect = IsAlive(effect) ? effect.GetComponent<UIEffect>() : null;
        if (IsAlive(uiEffect))
            uiEffect.CheckDepCanvasOrder(mStrDepCanvas, mDepCanvasOrderOffset);
    }
}
