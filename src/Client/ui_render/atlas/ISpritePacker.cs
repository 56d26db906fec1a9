using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// Puts packed sprites' pixels at their atlas places on the GPU, spread over frames:
/// <see cref="BeginPrepareSpritePackData"/>, <see cref="AddSpritePackData"/> for each sprite, <see cref="StartWork"/>,
/// then <see cref="CheckWorkDone"/> once a frame until it says done; the owner then calls <see cref="Reset"/>. Main thread.
/// </summary>
public interface ISpritePacker
{
    void Reset();

    void Dispose();

    void BeginPrepareSpritePackData(Texture2D? dstTexture, int maxRectCountPerTexture, bool isErasedPack);

    void AddSpritePackData(SpritePackData spritePackData);

    void StartWork();

    /// <summary>Does this frame's share of the work; true once all of it is done.</summary>
    bool CheckWorkDone(PipelineContext pipelineContext);
}
