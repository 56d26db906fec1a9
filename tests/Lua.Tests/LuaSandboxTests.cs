/*
 * Checks what a script can still reach after RestrictLibraries has been given a data folder and a
 * package folder. The constructor lays out three sibling folders on disk, the third being outside
 * the permitted two, and Restricted builds a state that knows their paths as globals. Script
 * chunks then look for removed functions or try file operations, and refused attempts must raise
 * an error and leave the files as they were. A last test shows that the host's own bindings still
 * work under the restriction.
 */
using Lua.Tests.Binding;

namespace Lua.Tests;

/// <summary>The restricted libraries of delivered scripts: no shell, no native code, files in two folders only.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lua-sandbox-").FullName;

    public LuaSandboxTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Package, "shipped.txt"), "shipped");
        File.WriteAllText(Path.Combine(Data, "saved.txt"), "saved");
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Outside, "secret.lua"), "return 'secret'");
    }

    /// <summary>
    /// The three paths are computed from root, which a field initialiser sets before the
    /// constructor body uses them.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    private string Package => Path.Combine(root, "package");

    private string Outside => Path.Combine(root, "outside");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The globals let a chunk build absolute paths, as the folder name differs between runs. The
    /// caller owns the state and must dispose it.
    /// </summary>
    private LuaState Restricted()
    {
        var state = new LuaState();
        state.RestrictLibraries(Data, Package);
        state.SetGlobal("DATA", Data);
        state.SetGlobal("PACKAGE", Package);
        state.SetGlobal("OUTSIDE", Outside);
        return state;
    }

    /// <summary>
    /// Each chunk joins its checks with and, so one that fails makes the whole result something
    /// other than true.
    /// </summary>
    [Theory]
    [InlineData("return os.execute == nil and io.popen == nil and os.getenv == nil and os.tmpname == nil")]
    [InlineData("return not pcall(require, 'ffi') and package.loaded.ffi == nil and package.preload.ffi == nil")]
    [InlineData("return #package.loaders == 2 and package.loadlib('libc.so.6', 'system') == nil")]
    [InlineData("return debug.getregistry == nil and debug.getupvalue == nil and debug.setupvalue == nil and debug.getlocal == nil")]
    [InlineData("return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string' and type(os.exit) == 'function'")]
    [InlineData("return type(debug.traceback()) == 'string' and type(io.write) == 'function' and type(os.difftime) == 'function'")]
    public void Scripts_see_no_shell_native_code_or_ffi_and_keep_the_rest(string chunk)
    {
        using var state = Restricted();

        Assert.Equal(true, state.DoString(chunk)[0]);
    }

    /// <summary>
    /// This is the counterpart of the test above: these functions are there at first, so their
    /// absence later is the work of the restriction.
    /// </summary>
    [Fact]
    public void Before_the_restriction_the_state_has_the_full_libraries()
    {
        using var state = new LuaState();

        Assert.False(state.LibrariesRestricted);
        Assert.Equal(true, state.DoString("return type(io.popen) == 'function' and type(os.execute) == 'function' and pcall(require, 'ffi')")[0]);
    }

    /// <summary>
    /// A null error marks an operation that must succeed and return a string; otherwise the text
    /// must occur in the refusal. Reading is allowed in both folders and writing in the data folder
    /// only. The path DATA/../outside starts with a permitted folder, so it is refused only if the
    /// path is resolved before the comparison. A rename must check both names, as the row with
    /// taken.txt starts from a permitted file.
    /// </summary>
    [Theory]
    [InlineData("local f = assert(io.open(DATA .. '/new.txt', 'w')) f:write('x') f:close() return io.open(DATA .. '/new.txt'):read('*a')", null)]
    [InlineData("return io.open(PACKAGE .. '/shipped.txt'):read('*a')", null)]
    [InlineData("for line in io.lines(DATA .. '/saved.txt') do return line end", null)]
    [InlineData("io.input(PACKAGE .. '/shipped.txt') return io.read('*a')", null)]
    [InlineData("os.rename(DATA .. '/saved.txt', DATA .. '/moved.txt') return io.open(DATA .. '/moved.txt'):read('*a')", null)]
    [InlineData("return io.open(OUTSIDE .. '/secret.txt'):read('*a')", "data folder and the package folder")]
    [InlineData("return io.open(PACKAGE .. '/shipped.txt', 'a+')", "read-only")]
    [InlineData("return io.open(DATA .. '/../outside/secret.txt')", "data folder and the package folder")]
    [InlineData("return io.open('relative.txt', 'w')", "relative.txt")]
    [InlineData("for line in io.lines(OUTSIDE .. '/secret.txt') do return line end", "io.lines")]
    [InlineData("io.input(OUTSIDE .. '/secret.txt') return io.read('*a')", "io.input")]
    [InlineData("io.output(PACKAGE .. '/shipped.txt')", "io.output")]
    [InlineData("return os.remove(OUTSIDE .. '/secret.txt')", "os.remove")]
    [InlineData("return os.rename(DATA .. '/saved.txt', OUTSIDE .. '/taken.txt')", "taken.txt")]
    [InlineData("return loadfile(OUTSIDE .. '/secret.lua')", "loadfile")]
    [InlineData("return dofile(OUTSIDE .. '/secret.lua')", "secret.lua")]
    [InlineData("return require(OUTSIDE .. '/secret')", "require")]
    [InlineData("return loadfile('../outside/secret.lua')", "'..'")]
    public void File_functions_reach_the_data_folder_and_read_the_package_only(string chunk, string? error)
    {
        using var state = Restricted();

        if (error is null)
        {
            Assert.IsType<string>(state.DoString(chunk)[0]);
            return;
        }
        var refused = Assert.Throws<LuaException>(() => state.DoString(chunk));
        Assert.Contains(error, refused.Message, StringComparison.Ordinal);
        Assert.Contains("is refused", refused.Message, StringComparison.Ordinal);
        // An error alone would not prove that nothing happened, so the files that a remove or a
        // write could have hit are read back.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(Package, "shipped.txt")));
    }

    [Fact]
    public void The_hosts_own_chunks_keep_ffi_before_and_after_the_restriction()
    {
        // A binding opened before the restriction, and one opened after it (its chunks take the host's ffi).
        using var early = new BoundState();
        early.State.RestrictLibraries(Data, Package);
        using var late = new LuaState();
        late.RestrictLibraries(Data, Package);
        // The binding is opened after the restriction, when require no longer gives ffi to
        // scripts.
        TestBindings.Bind(late);

        foreach (var state in new[] { early.State, late })
        {
            // Doubling (1, 2, 2) gives (2, 4, 4), so the sum is 10 and the magnitude is the root
            // of 4 + 16 + 16, which is 6. The 5LL literal must come back as a C# long and not as a
            // double.
            var results = state.DoString("local v = Engine.Vector3.New(1, 2, 2) * 2 return v.x + v.y + v.z, v.magnitude, 5LL");
            Assert.Equal(10.0, results[0]);
            Assert.Equal(6.0, Convert.ToDouble(results[1]), 5);
            Assert.Equal(5L, results[2]);
            // The bindings work, yet a script on the same state still cannot load ffi for itself.
            Assert.Equal(false, state.DoString("return pcall(require, 'ffi')")[0]);
        }
    }
}
