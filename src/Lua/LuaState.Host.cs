namespace Lua;

// The Lua side of the host, run once per state.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Arguments: the error marker and a C function that logs a finaliser's error. Returns, in registry slot order:
    /// the message handler, the wrapper factory, the int64 and uint64 constructors, the int64 kind test and the
    /// factory of fixed-arity wrappers (no varargs: about a third cheaper per call); then the ffi module.
    /// Finalisers set through ffi.gc and newproxy run under pcall: LuaJIT would otherwise let their errors unwind
    /// out of whatever allocation ran the collector, C# frames included.
    /// </summary>
    private static ReadOnlySpan<byte> HostChunk => """
        local marker, report = ...
        local error, type, tostring, pcall, rawset = error, type, tostring, pcall, rawset
        local setmetatable, getmetatable = setmetatable, getmetatable
        local traceback = debug.traceback
        local ffi = require("ffi")

        local function handler(message)
          if type(message) ~= "string" then
            local ok, text = pcall(tostring, message)
            if ok and type(text) == "string" then
              message = text
            else
              message = "(error object is a " .. type(message) .. " value)"
            end
          end
          return traceback(message, 1)
        end

        local function check(...)
          if (...) == marker then
            local _, message = ...
            error(message, 2)
          end
          return ...
        end

        local function wrap(f)
          return function(...)
            return check(f(...))
          end
        end

        local fixed = {
          [0] = function(f)
            return function()
              local r, e = f()
              if r == marker then error(e, 2) end
              return r
            end
          end,
          function(f)
            return function(a)
              local r, e = f(a)
              if r == marker then error(e, 2) end
              return r
            end
          end,
          function(f)
            return function(a, b)
              local r, e = f(a, b)
              if r == marker then error(e, 2) end
              return r
            end
          end,
          function(f)
            return function(a, b, c)
              local r, e = f(a, b, c)
              if r == marker then error(e, 2) end
              return r
            end
          end,
          function(f)
            return function(a, b, c, d)
              local r, e = f(a, b, c, d)
              if r == marker then error(e, 2) end
              return r
            end
          end,
        }

        local function wrapFixed(f, arguments)
          return fixed[arguments](f)
        end

        local new, istype = ffi.new, ffi.istype
        local int64, uint64 = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
        local function newInt64() return new(int64) end
        local function newUInt64() return new(uint64) end
        local function int64Kind(value)
          if istype(int64, value) then return 1 end
          if istype(uint64, value) then return 2 end
          return 0
        end

        local function guard(finaliser)
          return function(...)
            local ok, message = pcall(finaliser, ...)
            if not ok then
              local shown, text = pcall(tostring, message)
              report(shown and text or type(message))
            end
          end
        end

        local gc = ffi.gc
        ffi.gc = function(cdata, finaliser)
          if finaliser ~= nil then
            finaliser = guard(finaliser)
          end
          return gc(cdata, finaliser)
        end

        local rawnewproxy = newproxy
        if rawnewproxy then
          local guarded = {
            __newindex = function(t, k, v)
              if k == "__gc" and type(v) == "function" then
                v = guard(v)
              end
              rawset(t, k, v)
            end,
          }
          newproxy = function(base)
            local proxy = rawnewproxy(base)
            if base == true then
              setmetatable(getmetatable(proxy), guarded)
            end
            return proxy
          end
        end

        return handler, wrap, newInt64, newUInt64, int64Kind, wrapFixed, ffi
        """u8;

    /// <summary>Arguments: the module loader and loadfile, both wrapped C# functions.</summary>
    private static ReadOnlySpan<byte> FileReaderChunk => """
        local loader, readfile = ...
        local error = error
        package.loaders = { package.loaders[1], loader }
        -- Every chunk comes through the reader; native code only through the C modules the host opens itself.
        package.cpath = ""
        package.loadlib = function()
          return nil, "dynamic libraries not enabled; check your Lua installation", "absent"
        end
        loadfile = readfile
        dofile = function(name)
          local chunk, message = readfile(name)
          if not chunk then
            error(message, 2)
          end
          return chunk()
        end
        """u8;
}
