/// <summary>Receives a <see cref="RectPacker"/>'s results on the main thread, inside <see cref="RectPacker.CompleteJob"/>.</summary>
// The name is the one the atlas code has always used for its packer's owner; it keeps it.
#pragma warning disable IDE1006
public interface RectPackHandler
#pragma warning restore IDE1006
{
    /// <summary>The rect <paramref name="id"/> sits at (<paramref name="x"/>, <paramref name="y"/>); <paramref name="isErasedPack"/> when the pack started from scratch.</summary>
    void OnRectPackSuccess(int id, int x, int y, int width, int height, bool isErasedPack);

    /// <summary>The rect <paramref name="id"/> found no place.</summary>
    void OnRectPackFailed(int id);

    /// <summary>Every result of one pack was reported.</summary>
    void OnAllRectPackEnd(bool isErasedPack);
}
