namespace Engine;

/// <summary>Style of text: bold and italic are drawn from the regular face (thickened, slanted).</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
