/*
 * Runs make_mo.sh into a temporary folder and compares the catalogs byte for byte with those in
 * bundles/i18n, so a checked-in catalog that differs from the script's result fails here.
 */
using System.Diagnostics;
using TestSupport;

namespace Client.Tests.UI.I18N;

public sealed class SampleCatalogTests
{
    [Fact]
    public void The_checked_in_catalogs_are_what_make_mo_makes_of_the_po_files()
    {
        var content = SampleContent.Folder();
        var script = Path.Combine(content, "..", "tools", "i18n", "make_mo.sh");
        var output = Directory.CreateTempSubdirectory("make-mo-").FullName;
        try
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(script);
            start.ArgumentList.Add(output);
            using (var process = Process.Start(start)!)
            {
                // Reading to the end first keeps the script from blocking on a full error pipe.
                var error = process.StandardError.ReadToEnd();
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, error);
            }
            // Sorted because GetFiles promises no order; comparing the exact list makes a missing
            // or extra catalog fail.
            var made = Directory.GetFiles(output, "*.mo").Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["en.mo", "zh_cn.mo"], made);
            foreach (var name in made)
                Assert.Equal(File.ReadAllBytes(Path.Combine(content, "bundles", "i18n", name)), File.ReadAllBytes(Path.Combine(output, name)));
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }
}
