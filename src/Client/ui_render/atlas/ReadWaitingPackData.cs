/// <summary>One rect handed to a <see cref="PackJob"/>.</summary>
public struct ReadWaitingPackData
{
    public int id;
    public int width;
    public int height;
}
