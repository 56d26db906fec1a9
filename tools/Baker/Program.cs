using System.Text;
using Baker;

// Baker <what> <bundle folder>: writes baked sample data into a bundle folder of the content.
if (args.Length != 2 || args[0] != "walkgrid")
{
    Console.Error.WriteLine("usage: Baker walkgrid <bundle folder>");
    return 2;
}
var folder = args[1];
if (!Directory.Exists(folder))
{
    Console.Error.WriteLine($"Baker: the folder '{folder}' does not exist");
    return 1;
}
foreach (var (file, text) in WorldWalkGrid.Files())
{
    var path = Path.Combine(folder, file);
    var temp = path + ".tmp";
    File.WriteAllText(temp, text, new UTF8Encoding(false));
    File.Move(temp, path, overwrite: true);
    Console.WriteLine($"Baker: wrote {path}");
}
return 0;
