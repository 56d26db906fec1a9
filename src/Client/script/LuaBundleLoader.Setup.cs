using Engine;
using Lua;

// The set-up chunk: reads the script manifest and maps every script file to its script bundle.
public sealed partial class LuaBundleLoader
{
    /// <summary>
    /// The set-up chunk. It returns a function of the environment table that <see cref="SetupLuaLoader"/> builds
    /// (paths, the path scrambler, file reads), so it needs no bound classes. The manifest comes from downloads, so
    /// it is evaluated as data: source text only, in an empty environment, within an instruction and memory budget,
    /// and only a returned table is accepted. A cached manifest that fails is logged, deleted and replaced by the package's.
    /// </summary>
    /// <summary>Instructions a script manifest may run; a real one needs a few per record.</summary>
    internal const int ManifestInstructions = 20_000_000;

    /// <summary>Memory the set-up may take beyond what the state holds when it starts.</summary>
    internal const long ManifestMemory = 64L * 1024 * 1024;

    private const int ManifestHookInterval = 1000;

    private static readonly string SetupChunk = SetupChunkTemplate
        .Replace("{{ManifestHookSteps}}", (ManifestInstructions / ManifestHookInterval).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{{ManifestInstructions}}", ManifestInstructions.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{{ManifestHookInterval}}", ManifestHookInterval.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private const string SetupChunkTemplate = """
        return function(env)
          local type, tostring, pairs, ipairs, error, pcall = type, tostring, pairs, ipairs, error, pcall
          local format, find, byte = string.format, string.find, string.byte
          local loadstring, setfenv, collectgarbage = loadstring, setfenv, collectgarbage
          local AddLuaBundle, AddPackageLuaBundleHash = AddLuaBundle, AddPackageLuaBundleHash
          if type(AddLuaBundle) ~= "function" or type(AddPackageLuaBundleHash) ~= "function" then
            error("AddLuaBundle and AddPackageLuaBundleHash must be published before the lookup is set up", 0)
          end

          local getmetatable, gethook, sethook = getmetatable, debug.gethook, debug.sethook
          local jit_off = jit and jit.off
          local string_meta = getmetatable("")

          -- A manifest is data, and the cached one comes from downloads: it runs in the interpreter with a bound on
          -- instructions and without string methods (("x"):rep(2^29) would reach any size through the string
          -- metatable); the state's memory limit is lowered around the whole set-up as well.
          local function run_as_data(chunk)
            local methods = string_meta.__index
            local hook, mask, count = gethook()
            local steps = 0
            string_meta.__index = nil
            if jit_off then jit_off(chunk, true) end
            sethook(function()
              steps = steps + 1
              if steps > {{ManifestHookSteps}} then error("it ran past its budget of {{ManifestInstructions}} instructions", 0) end
            end, "", {{ManifestHookInterval}})
            local ok, result = pcall(chunk)
            if hook then sethook(hook, mask, count) else sethook() end
            string_meta.__index = methods
            return ok, result
          end

          local function evaluate(text, source)
            if type(text) ~= "string" or text == "" then
              error("the script manifest " .. source .. " is empty", 0)
            end
            if byte(text, 1) == 27 then
              error("the script manifest " .. source .. " is precompiled code; only source text is accepted", 0)
            end
            local chunk, message = loadstring(text, "=LuaAssetBundle.lua")
            if not chunk then
              error("the script manifest " .. source .. " does not parse: " .. tostring(message), 0)
            end
            setfenv(chunk, {})
            local ok, result = run_as_data(chunk)
            -- What a failed manifest built is unreachable once the chunk is dropped; collected at once, because
            -- the error message below needs memory under the lowered limit.
            chunk = nil
            if not ok then
              collectgarbage("collect")
              error("the script manifest " .. source .. " failed: " .. tostring(result), 0)
            end
            if type(result) ~= "table" then
              error("the script manifest " .. source .. " did not return a table", 0)
            end
            local infos = result.bundleInfos
            if type(infos) ~= "table" then
              error("the script manifest " .. source .. " has no bundleInfos table", 0)
            end
            for name, info in pairs(infos) do
              if type(name) == "string" and find(name, "lua/.+") and (type(info) ~= "table" or type(info.deps) ~= "table") then
                error("the script manifest's record of " .. name .. " has no deps", 0)
              end
            end
            return infos
          end

          local cache_path = env.persistentDataPath .. "/" .. env.GetEncryptPath("BundleCache")
          local cached = cache_path .. "/" .. env.GetEncryptPath("LuaAssetBundle/LuaAssetBundle.lua")
          local bundleInfos
          if env.FileExists(cached) then
            local ok, result = pcall(function() return evaluate(env.ReadAllText(cached), cached) end)
            if ok then
              bundleInfos = result
            else
              -- A broken cached copy must not stop every launch: drop it and use the package's. Its frames are
              -- gone, so a full collection gives back what it took before anything here allocates.
              collectgarbage("collect")
              env.LogError("[LuaBundleLoader] The cached script manifest is removed and the package's is used: " .. tostring(result))
              env.DeleteFile(cached)
            end
          end
          if not bundleInfos then
            local packaged = env.GetAliasResPath("AssetBundle/" .. "LuaAssetBundle/LuaAssetBundle.lua")
            local text
            if env.IsEncryptAsset() then
              text = env.ReadEncryptFile(env.streamingAssetsPath .. "/" .. packaged)
            else
              text = env.ReadStreamingText(packaged)
            end
            bundleInfos = evaluate(text, packaged)
          end

          local cachePattern = env.GetEncryptPath("LuaAssetBundle/%s-%s")
          local packagePattern = env.GetAliasResPath("AssetBundle/LuaAssetBundle/%s-%s")
          for name, info in pairs(bundleInfos) do
            if type(name) == "string" and find(name, "lua/.+") then
              local hash = tostring(info.hash)
              local path = cache_path .. "/" .. format(cachePattern, name, hash)
              if not env.FileExists(path) then
                path = env.streamingAssetsPath .. "/" .. format(packagePattern, name, hash)
                AddPackageLuaBundleHash(path, hash)
              end
              for _, dep in ipairs(info.deps) do
                AddLuaBundle(dep, path)
              end
            end
          end
          _G.AddLuaBundle = nil
          _G.AddPackageLuaBundleHash = nil
        end
        """;

    /// <summary>
    /// Publishes the script globals <c>AddLuaBundle(luaFile, luaBundle)</c> and
    /// <c>AddPackageLuaBundleHash(luaBundle, hash)</c>, which feed the loader that reads the calling state's files.
    /// The set-up chunk removes them again.
    /// </summary>
    public static void PublishFunctions(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.RegisterFunction("AddLuaBundle", AddLuaBundleFromScript);
        state.RegisterFunction("AddPackageLuaBundleHash", AddPackageLuaBundleHashFromScript);
    }

    /// <summary>
    /// Runs the set-up chunk in <paramref name="state"/>: fills the lookup table from the script manifest (the
    /// bundle cache's copy when there is one, else the package's) and logs how many files it knows.
    /// </summary>
    /// <exception cref="LuaException">No manifest, a manifest that is not a data table, or a record without <c>deps</c>.</exception>
    public void SetupLuaLoader(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Debug.Log("Start setup lua lookup");
        if (EncryptMgr.IsEncryptAsset())
            ReplacingFile.RemoveStale(Application.persistentDataPath + "/" + EncryptMgr.GetEncryptPath("DecryptLuaCache"));
        var results = state.DoString(SetupChunk, "=LuaBundleLoader");
        using var setup = results.Length > 0 ? results[0] as LuaFunction : null;
        if (setup is null)
            throw new LuaException("[LuaBundleLoader] the set-up chunk did not return its function");
        using var env = BuildEnvironment(state);
        var limit = state.MemoryLimit;
        if (limit > 0)
            state.MemoryLimit = Math.Min(limit, state.MemoryUsed + ManifestMemory);
        try
        {
            setup.Call(env);
        }
        finally
        {
            if (limit > 0)
                state.MemoryLimit = limit;
        }
        Debug.Log($"setup lua lookup complete, lua count:{lookup.Count}");
    }

    private LuaTable BuildEnvironment(LuaState state)
    {
        var env = state.NewTable();
        env["persistentDataPath"] = Application.persistentDataPath;
        env["streamingAssetsPath"] = Application.streamingAssetsPath;
        env["GetEncryptPath"] = (LuaCSFunction)(L => PushString(L, EncryptMgr.GetEncryptPath(Argument(L, 1, "GetEncryptPath"))));
        env["IsEncryptAsset"] = (LuaCSFunction)(L =>
        {
            LuaStack.Push(L, EncryptMgr.IsEncryptAsset());
            return 1;
        });
        env["ReadEncryptFile"] = (LuaCSFunction)(L => PushString(L, EncryptMgr.ReadEncryptFile(Argument(L, 1, "ReadEncryptFile"))));
        env["ReadStreamingText"] = (LuaCSFunction)(L => PushString(L, Vorlune.StreamingAssets.ReadAllText(Argument(L, 1, "ReadStreamingText"))));
        env["GetAliasResPath"] = (LuaCSFunction)(L => PushString(L, GetAliasResPath(Argument(L, 1, "GetAliasResPath"))));
        env["FileExists"] = (LuaCSFunction)(L =>
        {
            LuaStack.Push(L, File.Exists(Argument(L, 1, "FileExists")));
            return 1;
        });
        env["ReadAllText"] = (LuaCSFunction)(L =>
        {
            LuaStack.PushUtf8(L, ReadManifestBytes(Argument(L, 1, "ReadAllText")).Span);
            return 1;
        });
        env["DeleteFile"] = (LuaCSFunction)(L =>
        {
            File.Delete(Argument(L, 1, "DeleteFile"));
            return 0;
        });
        env["LogError"] = (LuaCSFunction)(L =>
        {
            Debug.LogError(Argument(L, 1, "LogError"));
            return 0;
        });
        return env;
    }

    private static int AddLuaBundleFromScript(nint L)
    {
        var luaFile = Argument(L, 1, "AddLuaBundle");
        var luaBundle = Argument(L, 2, "AddLuaBundle");
        LoaderOf(L).AddLuaBundle(luaFile, luaBundle);
        return 0;
    }

    private static int AddPackageLuaBundleHashFromScript(nint L)
    {
        var luaBundle = Argument(L, 1, "AddPackageLuaBundleHash");
        var hash = Argument(L, 2, "AddPackageLuaBundleHash");
        LoaderOf(L).AddPackageLuaBundleHash(luaBundle, hash);
        return 0;
    }

    // The text goes onto the script heap under the lowered limit, and a push that fails there cannot be caught on
    // this side: a file the set-up could not hold is refused before it is read. Its bytes go as they are (a decoded
    // text could grow by the replacement characters of invalid bytes).
    private static ReadOnlyMemory<byte> ReadManifestBytes(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > ManifestMemory / 2)
            throw new InvalidDataException($"the script manifest {path} is {length} bytes, larger than the {ManifestMemory / 2} a manifest may be");
        var bytes = File.ReadAllBytes(path);
        return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
    }

    private static LuaBundleLoader LoaderOf(nint L) =>
        LuaState.FromLua(L).FileUtils as LuaBundleLoader
            ?? throw new InvalidOperationException("[LuaBundleLoader] this script state does not read through a script loader");

    private static string Argument(nint L, int index, string function) =>
        LuaStack.Type(L, index) == LuaType.String
            ? LuaStack.ReadString(L, index)!
            : throw new ArgumentException($"bad argument #{index} to '{function}' (string expected, got {LuaStack.TypeName(L, index)})");

    private static int PushString(nint L, string text)
    {
        LuaStack.PushString(L, text);
        return 1;
    }
}
