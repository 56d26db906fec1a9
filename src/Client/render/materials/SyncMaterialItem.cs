using Engine;

/// <summary>
/// One clone that follows its source material in the art-edit sync, with the keywords and properties it keeps as
/// its own. Compared by all three members (the arrays by reference).
/// </summary>
public readonly record struct SyncMaterialItem(Material material, string[]? excludeKeywords, string[]? excludeProperties);
