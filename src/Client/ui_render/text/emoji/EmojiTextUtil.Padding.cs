using System.Numerics;
using Engine;
using Engine.UI;

namespace EmojiTextSpace;

public static partial class EmojiTextUtil
{
    /// <summary>Output positions of the first placeholder of each long emoji of the current parse, ascending.</summary>
    private static readonly List<int> longEmojiStarts = [];
    private static readonly TextGenerator paddingGenerator = new();

    /// <summary>
    /// Puts a line break before each long emoji whose cells would be split over two lines at the working row width,
    /// laying the text out again after each break; the positions go to the handle's offset list.
    /// </summary>
    private static string AutoPadding(string parsed, EmojiTextSetting setting, Text text)
    {
        var handle = current!;
        if (longEmojiStarts.Count == 0)
            return parsed;
        var settings = text.GetGenerationSettings(new Vector2(setting.workingRowWidth, 99999f));
        settings.horizontalOverflow = HorizontalWrapMode.Wrap;
        var result = parsed;
        paddingGenerator.Populate(result, settings);
        handle.textGenerator = paddingGenerator;
        try
        {
            foreach (var start in longEmojiStarts)
            {
                var info = handle.emojiInfoDic[start];
                var first = handle.emojiIndexMap[start];
                var split = false;
                for (var k = 1; k < Math.Max(1, info.emojiCount) && !split; k++)
                    split = !IsSameLine(handle, first + k - 1, first + k);
                if (!split)
                    continue;
                result = result.Insert(start + handle.offsetList.Count, "\n");
                handle.offsetList.Add(start);
                paddingGenerator.Populate(result, settings);
            }
        }
        finally
        {
            handle.textGenerator = null;
        }
        return result;
    }

    /// <summary>Whether glyphs <paramref name="a"/> and <paramref name="b"/> lie on one generated line (true with fewer than two lines).</summary>
    public static bool IsSameLine(EmojiTextHandle handle, int a, int b)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var generator = handle.textGenerator;
        if (generator is null || generator.lineCount < 2)
            return true;
        if (!handle.TryGetPosition(a, out var pa) || !handle.TryGetPosition(b, out var pb))
            return false;
        pa += CountBelow(handle.offsetList, pa);
        pb += CountBelow(handle.offsetList, pb);
        var lines = generator.lines;
        for (var l = 1; l < lines.Count; l++)
        {
            var start = lines[l].startCharIdx;
            var afterA = start > pa;
            var afterB = start > pb;
            if (afterA != afterB)
                return false;
            if (afterA)
                return true;
        }
        return true;
    }

    private static int CountBelow(List<int> sorted, int position)
    {
        var n = 0;
        foreach (var p in sorted)
        {
            if (p < position)
                n++;
        }
        return n;
    }
}
