namespace Client.Tests.UiRender.Atlas;

/// <summary>Keeps every result a rect packer reports.</summary>
internal sealed class RecordingPackHandler : RectPackHandler
{
    public readonly List<(int id, int x, int y, int w, int h, bool erased)> successes = [];
    public readonly List<int> failures = [];
    public int ends;

    public void OnRectPackSuccess(int id, int x, int y, int width, int height, bool isErasedPack) => successes.Add((id, x, y, width, height, isErasedPack));

    public void OnRectPackFailed(int id) => failures.Add(id);

    public void OnAllRectPackEnd(bool isErasedPack) => ends++;

    public void Clear()
    {
        successes.Clear();
        failures.Clear();
        ends = 0;
    }

    /// <summary>One pack cycle as the atlas runs it: schedule, then complete; false when nothing was scheduled.</summary>
    public static bool Cycle(RectPacker packer)
    {
        if (!packer.DoAsyncPack())
            return false;
        packer.CompleteJob();
        return true;
    }
}
