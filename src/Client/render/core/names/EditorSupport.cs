namespace Tev.Rendering.SRP;

/// <summary>Layer tables the camera rigs use.</summary>
public static class EditorSupport
{
    /// <summary>The numbers of the layers "Walkable", "Water" and "Default", looked up once (-1 when the layer does not exist).</summary>
    public static class LayerDefine
    {
        public static readonly int Walkable = Engine.LayerMask.NameToLayer("Walkable");
        public static readonly int Water = Engine.LayerMask.NameToLayer("Water");
        public static readonly int Default = Engine.LayerMask.NameToLayer("Default");
    }

    /// <summary>The same layers as single-bit masks; 0 for a layer that does not exist.</summary>
    public static class LayerMask
    {
        public static readonly int Walkable = Bit(LayerDefine.Walkable);
        public static readonly int Water = Bit(LayerDefine.Water);
        public static readonly int Default = Bit(LayerDefine.Default);

        private static int Bit(int layer) => layer < 0 ? 0 : 1 << layer;
    }
}
