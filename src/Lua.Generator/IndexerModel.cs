/*
 * Describes a one-key indexer by its key and value types and by which of its accessors scripts may
 * use.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal sealed class IndexerModel
{
    public IndexerModel(TypeInfo key, TypeInfo value, bool canRead, bool canWrite)
    {
        Key = key;
        Value = value;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public TypeInfo Key { get; }

    public TypeInfo Value { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }
}
