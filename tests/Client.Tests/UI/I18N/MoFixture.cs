/*
 * Turns PO text into the bytes of a binary MO catalog by running msgfmt in a temporary folder, so
 * tests that call Compile need that tool on the PATH. Polish and Single supply PO text to pass to
 * Compile. In the Polish plural rule, 1 picks form 0, 22 picks form 1 and 12 picks form 2, because
 * 12 % 100 lies between 10 and 19.
 */
using System.Diagnostics;

namespace Client.Tests.UI.I18N;

/// <summary>MO catalogs made from PO text by the real msgfmt.</summary>
internal static class MoFixture
{
    public static byte[] Compile(string po, bool bigEndian = false)
    {
        var folder = Directory.CreateTempSubdirectory("mo-").FullName;
        try
        {
            var input = Path.Combine(folder, "in.po");
            var output = Path.Combine(folder, "out.mo");
            File.WriteAllText(input, po);
            var start = new ProcessStartInfo("msgfmt") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { bigEndian ? "--endianness=big" : "--endianness=little", "-o", output, input })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Standard error is drained before the wait, since msgfmt could block on a full pipe
            // and never exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "msgfmt: " + error);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A Polish-style catalog: three plural forms, a context entry, a format.</summary>
    public const string Polish = """
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

        msgid "Hello"
        msgstr "Cześć"

        msgid "HP {0}/{1}"
        msgstr "PŻ {0}/{1}"

        msgctxt "menu"
        msgid "Open"
        msgstr "Otwórz"

        msgctxt "hud"
        msgid "HP {0}/{1}"
        msgstr "Życie {0}/{1}"

        msgid "{0} file"
        msgid_plural "{0} files"
        msgstr[0] "{0} plik"
        msgstr[1] "{0} pliki"
        msgstr[2] "{0} plików"
        """;

    /// <summary>
    /// Both values go into the quoted PO strings unescaped, so a quote or backslash must arrive
    /// already escaped.
    /// </summary>
    public static string Single(string id, string translation) => $"""
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"

        msgid "{id}"
        msgstr "{translation}"
        """;
}
