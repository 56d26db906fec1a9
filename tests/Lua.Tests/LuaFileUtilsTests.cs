/*
 * Checks how a state finds Lua files and loads them through require, dofile, loadfile and DoFile.
 * Tests about searching write real files to a temporary folder and add that folder to the state's
 * search paths before they load anything from it. Tests about reading put an in-memory subclass of
 * LuaFileUtils in its place, which records the names it is asked for. The expected error texts are
 * compared closely, so a change to their wording or to the search order shows up here.
 */
using System.Text;

namespace Lua.Tests;

public sealed class LuaFileUtilsTests : IDisposable
{
    /// <summary>
    /// A test case has its own instance and so its own folder, which Dispose removes with
    /// everything written to it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lua-files-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private sealed class MemoryReader : LuaFileUtils
    {
        public readonly Dictionary<string, string> files = new();
        public readonly List<string> asked = [];

        /// <summary>
        /// Null means that there is no such file, which the loading functions turn into their own
        /// error, while an exception stands for a failed read. The name is recorded first, so
        /// lookups that fail are listed too.
        /// </summary>
        public override byte[]? ReadFile(string fileName)
        {
            asked.Add(fileName);
            if (fileName == "throws")
                throw new IOException("disk on fire");
            return files.TryGetValue(fileName, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        }
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        // Names such as pkg/init.lua need their folder created first, as WriteAllText does not
        // create it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Require_reads_modules_from_the_search_folders_with_dots_as_slashes()
    {
        Write("a/b.lua", "return { value = 'from a.b' }");
        Write("late/c.lua", "return 'late'");
        using var state = new LuaState();
        state.FileUtils.AddSearchPath(folder);
        state.FileUtils.AddSearchPath(Path.Combine(folder, "late"));
        // Adding a folder a second time returns false.
        Assert.False(state.FileUtils.AddSearchPath(folder));
        // Module c exists only in the second folder, so the search has to go on past the first.
        // Comparing the two results of require('a.b') compares table identity, which holds because
        // the second call takes the loaded module and does not run the file again.
        Assert.Equal(["from a.b", "late", true], state.DoString("local m = require('a.b'); return m.value, require('c'), require('a.b') == m"));
    }

    [Fact]
    public void Require_finds_a_package_by_its_init_file_and_prefers_the_plain_file()
    {
        // The package requires its own submodule while it is still loading, so pkg.sub must
        // resolve to pkg/sub.lua without waiting for pkg to finish.
        Write("pkg/init.lua", "return { name = 'pkg', sub = require('pkg.sub') }");
        Write("pkg/sub.lua", "return 'sub'");
        Write("both.lua", "return 'plain'");
        Write("both/init.lua", "return 'init'");
        using var state = new LuaState();
        state.FileUtils.AddSearchPath(folder);
        Assert.Equal(["pkg", "sub", "plain"], state.DoString("local p = require('pkg'); return p.name, p.sub, require('both')"));
    }

    [Fact]
    public void Native_libraries_cannot_be_loaded_by_scripts()
    {
        using var state = new LuaState();
        var results = state.DoString("return package.loadlib('libc.so.6', 'puts')");
        Assert.Equal([null, "dynamic libraries not enabled; check your Lua installation", "absent"], results);
        // An empty cpath and only two loaders show that no searcher for native modules is left in
        // the list.
        Assert.Equal(["", 2.0], state.DoString("return package.cpath, #package.loaders"));
    }

    [Fact]
    public void A_missing_module_lists_every_folder_tried()
    {
        using var state = new LuaState();
        state.FileUtils.AddSearchPath(folder);
        // A search path may also be a pattern. The question mark is replaced by the module name
        // with its dots as slashes, so x.y gives other/x/y.lua.
        state.FileUtils.AddSearchPath(folder + "/other/?.lua");
        var error = Assert.Throws<LuaException>(() => state.DoString("require('x.y')"));
        Assert.Contains("module 'x.y' not found:", error.Message);
        Assert.Contains("\n\tno field package.preload['x.y']", error.Message);
        // The plain file is tried in both places before the init file is tried in either, so a
        // plain file in a later folder wins over an init file in an earlier one.
        Assert.EndsWith($"\n\tno file '{folder}/x/y.lua'\n\tno file '{folder}/other/x/y.lua'" +
            $"\n\tno file '{folder}/x/y/init.lua'\n\tno file '{folder}/other/x/y/init.lua'", error.Message);
        // The standard searchers are gone: nothing is looked for on package.path or package.cpath.
        Assert.DoesNotContain("./x/y.lua", error.Message);
    }

    /// <summary>
    /// Both spellings must lead to the same file: the extension is added to the tried path only
    /// when the name lacks it, while the first line of the message repeats the name as given.
    /// </summary>
    [Theory]
    [InlineData("lib/startup.lua")]
    [InlineData("lib/startup")]
    public void DoFile_of_a_missing_file_says_cannot_open_with_the_no_file_lines(string name)
    {
        using var state = new LuaState();
        // With no search folder there is nothing to list, so the message ends after its first
        // line.
        var bare = Assert.Throws<LuaException>(() => state.DoFile(name));
        Assert.Equal($"cannot open {name}: No such file or directory", bare.Message);
        state.FileUtils.AddSearchPath(folder);
        var listed = Assert.Throws<LuaException>(() => state.DoFile(name));
        Assert.Equal($"cannot open {name}: No such file or directory\n\tno file '{folder}/lib/startup.lua'", listed.Message);
    }

    [Fact]
    public void DoFile_runs_a_file_found_with_or_without_the_extension_and_names_it_in_errors()
    {
        // Started counts the runs: DoFile runs the file again on each call, unlike require, so two
        // calls give 2. Fail is nil during those runs, which keeps the second line quiet until the
        // test sets it.
        Write("lib/startup.lua", "Started = (Started or 0) + 1\nif Fail then error('start failed') end");
        using var state = new LuaState();
        state.FileUtils.AddSearchPath(folder);
        state.DoFile("lib/startup.lua");
        state.DoFile("lib/startup");
        Assert.Equal(2.0, state["Started"]);
        state["Fail"] = true;
        var error = Assert.Throws<LuaException>(() => state.DoFile("lib/startup"));
        // The chunk name has the extension although the call left it out.
        Assert.Equal("lib/startup.lua:2: start failed", error.Message);
    }

    /// <summary>
    /// No search path is added here, so an absolute name must be enough by itself, and it too may
    /// lack the extension.
    /// </summary>
    [Fact]
    public void A_rooted_name_is_used_as_it_is()
    {
        Write("rooted.lua", "return 5");
        using var state = new LuaState();
        Assert.Equal(5.0, state.DoFile(Path.Combine(folder, "rooted"))[0]);
    }

    [Fact]
    public void Every_loading_path_goes_through_the_installed_reader()
    {
        var reader = new MemoryReader();
        // The keys m and broken have no extension because the reader gets the name as the script
        // wrote it. Finding the real file is the reader's own task.
        reader.files["m"] = "return 'module'";
        reader.files["f.lua"] = "return 'file', ...";
        reader.files["broken"] = "return +";
        using var state = new LuaState(reader);
        // The chunk returns its varargs, so calling the function from loadfile with 'arg' gives
        // two values. A dofile call in the middle of the list counts for one.
        var results = state.DoString("return require('m'), dofile('f.lua'), (loadfile('f.lua'))('arg')");
        Assert.Equal(["module", "file", "file", "arg"], results);
        // loadfile reports a missing file through nil and a message and does not raise an error.
        Assert.Equal([null, "cannot open nothing: No such file or directory"], state.DoString("return loadfile('nothing')"));
        var broken = Assert.Throws<LuaException>(() => state.DoString("require('broken')"));
        Assert.Equal("error loading module 'broken' from file 'broken.lua':\n\tbroken.lua:1: unexpected symbol near '+'", broken.Message);
        var failing = Assert.Throws<LuaException>(() => state.DoString("require('throws')"));
        Assert.Contains("disk on fire", failing.Message);
        Assert.IsType<IOException>(failing.InnerException);
        // One entry for each load, in order, shows that a file which is missing, broken or
        // unreadable is asked for once and not tried again under another name.
        Assert.Equal(["m", "f.lua", "f.lua", "nothing", "broken", "throws"], reader.asked);
    }

    [Fact]
    public void The_reader_can_be_replaced_on_a_live_state()
    {
        using var state = new LuaState();
        var reader = new MemoryReader();
        reader.files["late"] = "return 'late reader'";
        // The state has already opened its libraries by now, so require must look up the reader
        // when it is called and not hold on to the first one.
        state.FileUtils = reader;
        Assert.Equal("late reader", state.Require("late"));
    }
}
