using Engine;

namespace EmojiTextSpace;

public static partial class EmojiTextUtil
{
    /// <summary>The parse results of one text, kept in the handle pool and reused (cleared, not reallocated) across parses.</summary>
    public sealed class EmojiTextHandle
    {
        /// <summary>Output position to the custom layers of that character (only characters with a layer).</summary>
        public readonly Dictionary<int, CharInfo> charInfoDic = [];

        /// <summary>Output position of each emoji placeholder to its emoji.</summary>
        public readonly Dictionary<int, EmojiInfo> emojiInfoDic = [];

        /// <summary>Glyph number (the generator's quad number) to output position; glyph numbers run densely from 0.</summary>
        public readonly List<int> indexMap = [];

        /// <summary>The output position of a glyph number, if there is such a glyph.</summary>
        public bool TryGetPosition(int glyph, out int position)
        {
            var ok = (uint)glyph < (uint)indexMap.Count;
            position = ok ? indexMap[glyph] : -1;
            return ok;
        }

        /// <summary>Output position of each emoji placeholder to its glyph number.</summary>
        public readonly Dictionary<int, int> emojiIndexMap = [];

        /// <summary>Output positions before which a line break was put for a long emoji, ascending.</summary>
        public readonly List<int> offsetList = [];

        /// <summary>The generator of the text, set only while its mesh is built (or its long emoji are checked).</summary>
        public TextGenerator? textGenerator;

        public void Clear()
        {
            charInfoDic.Clear();
            emojiInfoDic.Clear();
            indexMap.Clear();
            emojiIndexMap.Clear();
            offsetList.Clear();
            textGenerator = null;
        }
    }
}
