/// <summary>The clouds' base noise is made on the GPU by <see cref="QZCloudCS.GenerateInitialNoise"/>; there is nothing to make here.</summary>
public static class QZGenerateNoise
{
    public static void GenerateBaseCloudNoise()
    {
    }
}
