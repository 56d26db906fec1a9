/*
 * Checks how log lines are laid out, how numbered placeholders are filled, and which engine log
 * type each level is written as. The first class only compares returned strings. The second writes
 * to the log and reads it back through a recorder, so it belongs to the Engine collection and
 * disposes the recorder after each test.
 */
using Engine;
using GameFramework;

namespace Client.Tests.Core.Framework;

public sealed class UtilityLogLineTests
{
    [Fact]
    public void TextAndObjectLinesCarryTimeAndFrame()
    {
        // Small parts show the padding: 3 minutes become 03 and 45 milliseconds become 045.
        var time = new DateTime(2024, 5, 6, 14, 3, 7, 45, DateTimeKind.Local);
        Assert.Equal("14:03:07.045-120 x", Utility.Log.FormatLine(time, 120, "x"));
        Assert.Equal("[14:03:07.045][120] 42", Utility.Log.FormatLine(time, 120, (object)42));
    }

    [Fact]
    public void FormatFillsNumberedPlaceholdersForEveryArity()
    {
        Assert.Equal("7", Utility.StringHelper.Format("{0}", 7));
        Assert.Equal("1 2 3", Utility.StringHelper.Format("{0} {1} {2}", 1L, 2L, "3"));
        // X2 writes 10 as two hexadecimal digits, 0A; the "0x" is plain text in the format.
        Assert.Equal("0x0A-b", Utility.StringHelper.Format("0x{0:X2}-{1}", 10, "b"));
        Assert.Equal("10 9 8 7 6 5 4 3 2 1",
            Utility.StringHelper.Format("{9} {8} {7} {6} {5} {4} {3} {2} {1} {0}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10));
    }

    [Fact]
    public void EachThreadHasItsOwnBuilder()
    {
        var results = new string[8];
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            // Each thread writes only its own slot and ends with n = 1999. A builder shared
            // between threads could mix their texts.
            for (var n = 0; n < 2000; n++)
                results[i] = Utility.StringHelper.Format("{0}:{1}", i, n);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"{i}:1999"), results);
    }
}

[Collection("Engine")]
public sealed class UtilityLogTests : IDisposable
{
    private readonly LogRecorder log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void LevelsMapToEngineLogTypes()
    {
        // A fresh marker keeps other log lines out of the counts.
        var marker = Guid.NewGuid().ToString("N");
        Utility.Log.Info("info {0}", marker);
        Utility.Log.Warning("warning {0}", marker);
        Utility.Log.Error("error {0}", marker);
        Utility.Log.Error((object)("object " + marker));

        Assert.Equal(1, log.CountEnding($" info {marker}", LogType.Log));
        Assert.Equal(1, log.CountEnding($" warning {marker}", LogType.Warning));
        Assert.Equal(1, log.CountEnding($" error {marker}", LogType.Error));
        // Object lines put the frame in brackets, so "]" stands before the text here where the
        // others have only a space.
        Assert.Equal(1, log.CountEnding($"] object {marker}", LogType.Error));
    }
}
