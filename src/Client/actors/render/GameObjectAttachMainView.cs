using Engine;

namespace Game;

/// <summary>The attach point of effects shown over UI canvases: a loaded effect is ordered against a named canvas.</summary>
public class GameObjectAttachMainView : GameObjectAttach
{
    /// <summary>Scene path of the canvas the effect is ordered against; empty for none.</summary>
    public string mStrDepCanvas = string.Empty;

    public int mDepCanvasOrderOffset = -1;

    private UIEffect? uiEffect;

    public override void OnLoadComplete(GameObject effect)
    {
        base.OnLoadComplete(effect);
        uiEffect = IsAlive(effect) ? effect.GetComponent<UIEffect>() : null;
        if (IsAlive(uiEffect))
            uiEffect.CheckDepCanvasOrder(mStrDepCanvas, mDepCanvasOrderOffset);
    }
}
