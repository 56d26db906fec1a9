using System.Text;

namespace Baker;

/// <summary>
/// Writes a jump-point dictionary (int keys to SceneJumpCell records) in MS-NRBF as the map tools' serialiser lays it
/// out: the header, the game library, the dictionary's system class record (Version, Comparer, HashSize,
/// KeyValuePairs), its comparer, the pair array with inline pair records and, after it, the cell records.
/// </summary>
public static class NrbfWriter
{
    private const string Core = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string Game = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string IntArg = "[System.Int32, " + Core + "]";
    private const string CellArg = "[SceneJumpCell, " + Game + "]";
    private const string PairType = "System.Collections.Generic.KeyValuePair`2[" + IntArg + "," + CellArg + "]";

    public static string Base64(IReadOnlyList<(int key, int index, int target)> points) => Convert.ToBase64String(Write(points));

    public static byte[] Write(IReadOnlyList<(int key, int index, int target)> points)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        const int root = 1, library = 2, comparer = 3, array = 4;
        var firstPair = 5;
        var firstCell = firstPair + points.Count;

        w.Write((byte)0); w.Write(root); w.Write(-1); w.Write(1); w.Write(0);          // header
        w.Write((byte)12); w.Write(library); w.Write(Game);                            // BinaryLibrary

        // The dictionary: SystemClassWithMembersAndTypes.
        w.Write((byte)4);
        ClassInfo(w, root, "System.Collections.Generic.Dictionary`2[" + IntArg + "," + CellArg + "]", "Version", "Comparer", "HashSize", "KeyValuePairs");
        w.Write([(byte)0, (byte)3, (byte)0, (byte)3]);
        w.Write((byte)8);
        w.Write("System.Collections.Generic.GenericEqualityComparer`1[" + IntArg + "]");
        w.Write((byte)8);
        w.Write(PairType + "[]");
        w.Write(points.Count);                                                          // Version
        w.Write((byte)9); w.Write(comparer);                                            // Comparer
        w.Write(Math.Max(3, points.Count));                                             // HashSize
        w.Write((byte)9); w.Write(array);                                               // KeyValuePairs

        // The comparer: a system class without members.
        w.Write((byte)4);
        ClassInfo(w, comparer, "System.Collections.Generic.GenericEqualityComparer`1[" + IntArg + "]");

        // The pair array: BinaryArray, single, of a system class.
        w.Write((byte)7); w.Write(array); w.Write((byte)0); w.Write(1); w.Write(points.Count); w.Write((byte)3); w.Write(PairType);
        for (var i = 0; i < points.Count; i++)
        {
            if (i == 0)
            {
                w.Write((byte)4);
                ClassInfo(w, firstPair, PairType, "key", "value");
                w.Write([(byte)0, (byte)4]);
                w.Write((byte)8);
                w.Write("SceneJumpCell"); w.Write(library);
            }
            else
            {
                w.Write((byte)1); w.Write(firstPair + i); w.Write(firstPair);
            }
            w.Write(points[i].key);
            w.Write((byte)9); w.Write(firstCell + i);
        }

        // The cells, referenced by the pairs.
        for (var i = 0; i < points.Count; i++)
        {
            if (i == 0)
            {
                w.Write((byte)5);
                ClassInfo(w, firstCell, "SceneJumpCell", "index", "target_index", "finded");
                w.Write([(byte)0, (byte)0, (byte)0]);
                w.Write([(byte)8, (byte)8, (byte)1]);
                w.Write(library);
            }
            else
            {
                w.Write((byte)1); w.Write(firstCell + i); w.Write(firstCell);
            }
            w.Write(points[i].index);
            w.Write(points[i].target);
            w.Write(false);
        }
        w.Write((byte)11);                                                              // MessageEnd
        w.Flush();
        return stream.ToArray();
    }

    private static void ClassInfo(BinaryWriter w, int id, string name, params string[] members)
    {
        w.Write(id);
        w.Write(name);
        w.Write(members.Length);
        foreach (var member in members)
            w.Write(member);
    }
}
