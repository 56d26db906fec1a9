namespace Engine.Jobs;

/// <summary>Reused records of one job type, so scheduling allocates nothing once warm. Main thread only.</summary>
internal static class JobRecordPool<TRecord> where TRecord : JobRecord, new()
{
    private static readonly Stack<TRecord> free = new();

    internal static TRecord Rent() => free.TryPop(out var record) ? record : new TRecord();

    internal static void Return(TRecord record) => free.Push(record);
}
