/// <summary>A triangle with at least one corner on an axis plane, where the texture coordinates may jump.</summary>
public struct SharedTriangle
{
    /// <summary>Position of the triangle's first index in the index list.</summary>
    public int Index;
    public int A;
    public bool AShared;
    public int B;
    public bool BShared;
    public int C;
    public bool CShared;
}
