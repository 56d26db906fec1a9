namespace Lua.Binding;

// The Lua side of the binding, run once per state when the translator opens.
public sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// Arguments: the error marker, the raw C functions for <c>__gc</c>, <c>__tostring</c> and <c>__eq</c>, the raw
    /// function that takes the message of a failed direct call, the translator's id (a direct call's first argument)
    /// and the host's ffi module.
    /// Returns, in this order: newinfo, defineclass, defineenum, namespace, wrap, typeof.
    /// A class is described by an info table that C# fills with raw C functions (they return the error marker on
    /// failure); defineclass wraps them, copies the base class's wrapped members, and builds the class table and
    /// the instance metatable. Getters and setters stay raw: __index and __newindex check the marker themselves and
    /// raise at level 2, which blames the script line that touched the member.
    /// </summary>
    private static ReadOnlySpan<byte> LibraryChunk => """
        local marker, gc, tostr, eq, take, id, ffi = ...
        local rawget, rawset, type, error, setmetatable, getmetatable, pairs, tostring, select, loadstring =
              rawget, rawset, type, error, setmetatable, getmetatable, pairs, tostring, select, loadstring
        local ipairs, assert = ipairs, assert
        local gmatch, match, sub, concat = string.gmatch, string.match, string.sub, table.concat
        local G = _G
        local preload = package.preload
        local require = require
        local new, cast = ffi.new, ffi.cast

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

        -- Methods whose every overload takes the same number of arguments and gives at most one value, keyed by
        -- arguments * 2 + results: a call with that many arguments takes the two results straight, with no vararg
        -- return to forward; any other count goes the general way, so it fails as it always did.
        local function wrapmethod(f, arity)
          if arity == nil then return wrap(f) end
          local n, results = (arity - arity % 2) / 2, arity % 2
          if results == 1 then
            return function(...)
              if select("#", ...) ~= n then return check(f(...)) end
              local r, e = f(...)
              if r == marker then error(e, 2) end
              return r
            end
          end
          return function(...)
            if select("#", ...) ~= n then return check(f(...)) end
            local r, e = f(...)
            if r == marker then error(e, 2) end
          end
        end

        -- Methods that return an engine value type get a fresh value from the wrapper as their first argument and
        -- fill it in place: no allocation on the C# side and no extra call to make the value.
        local function finishout(out, ...)
          if (...) == marker then
            local _, message = ...
            error(message, 2)
          end
          return out, ...
        end

        local function wrapout(f, ct)
          return function(...)
            local out = new(ct)
            return finishout(out, f(out, ...))
          end
        end

        local function getout(f, ct)
          return function(o)
            local out = new(ct)
            local r, e = f(o, out)
            if r == marker then return r, e end
            return out
          end
        end

        local function sgetout(f, ct)
          return function()
            local out = new(ct)
            local r, e = f(out)
            if r == marker then return r, e end
            return out
          end
        end

        -- Direct paths (ClassBuilder.Direct): compiled code calls the member through the FFI with the translator's
        -- id, the receiver's userdata and plain values, and gets a status: 0 done (results in the cell or the out
        -- value), 1 not done (the receiver is not usable: the normal path reports it), 2 failed (the message is
        -- taken and raised). Calls of another count or other value types take the normal path too, so every error
        -- reads as before. Methods raise; getters and setters return the marker to __index and __newindex like the
        -- raw ones. One maker per shape, compiled from source once.
        local makers = {}

        local function maker(shape, raise)
          local key = (raise and "r" or "a") .. shape
          local make = makers[key]
          if make ~= nil then return make end
          local receiver, args, result = match(shape, "^(.)(.-)>(.)$")
          local names, checks, ctypes = {}, {}, { "intptr_t" }
          if receiver == "s" then
            names[1], checks[1], ctypes[2] = "o", 'type(o) == "userdata"', "void*"
          end
          for i = 1, #args do
            local number = sub(args, i, i) == "n"
            local a = "a" .. i
            names[#names + 1] = a
            checks[#checks + 1] = "type(" .. a .. ') == "' .. (number and "number" or "boolean") .. '"'
            ctypes[#ctypes + 1] = number and "double" or "bool"
          end
          local passed = concat(names, ", ")
          local into, done = "", "return"
          if result == "n" or result == "b" then
            ctypes[#ctypes + 1] = result == "n" and "double*" or "bool*"
            into, done = "cell", "return cell[0]"
          elseif result == "o" then
            ctypes[#ctypes + 1] = "void*"
            into, done = "out", "return out"
          end
          local call = "h" .. (passed ~= "" and ", " .. passed or "") .. (into ~= "" and ", " .. into or "")
          local lines = { "local f, h, cell, slow, take, marker, new, ct, error, select, type = ..." }
          if raise then
            lines[#lines + 1] = "return function(...)"
            lines[#lines + 1] = "if select('#', ...) == " .. #names .. " then"
            if passed ~= "" then lines[#lines + 1] = "local " .. passed .. " = ..." end
          else
            lines[#lines + 1] = "return function(" .. passed .. ")"
            lines[#lines + 1] = "do"
          end
          lines[#lines + 1] = "if " .. (#checks > 0 and concat(checks, " and ") or "true") .. " then"
          if result == "o" then lines[#lines + 1] = "local out = new(ct)" end
          lines[#lines + 1] = "local s = f(" .. call .. ")"
          lines[#lines + 1] = "if s == 0 then " .. done .. " end"
          lines[#lines + 1] = raise and "if s == 2 then error(take(), 2) end" or "if s == 2 then return marker, take() end"
          lines[#lines + 1] = "end"
          lines[#lines + 1] = "end"
          lines[#lines + 1] = raise and "return slow(...)" or ("return slow(" .. passed .. ")")
          lines[#lines + 1] = "end"
          make = { assert(loadstring(concat(lines, "\n"), "=LuaBinding.direct")), "int32_t(*)(" .. concat(ctypes, ", ") .. ")", result }
          makers[key] = make
          return make
        end

        local function direct(entry, slow)
          local kind, f, shape, ct = entry[1], entry[3], entry[4], entry[5]
          local make = maker(shape, kind == "methods" or kind == "statics")
          local result = make[3]
          local cell = result == "n" and new("double[1]") or result == "b" and new("bool[1]") or nil
          return make[1](cast(make[2], f), id, cell, slow, take, marker, new, ct, error, select, type)
        end

        -- Namespace tables know their path, so that a class registered lazily through package.preload is bound
        -- by the first look-up of its name.
        local paths = setmetatable({}, { __mode = "k" })

        local loaded = package.loaded

        local function lazyindex(t, k)
          local path = paths[t]
          if path == nil or type(k) ~= "string" then return nil end
          -- A lazy class whose table already exists (it holds a nested enum or delegate): bind it, look again.
          if preload[path] ~= nil and loaded[path] == nil then
            require(path)
            return t[k]
          end
          local full = path .. "." .. k
          if preload[full] ~= nil then return require(full) end
          return nil
        end

        local nsmeta = { __index = lazyindex }

        local function namespace(path)
          local t, prefix = G, nil
          for part in gmatch(path, "[^%.]+") do
            local full = prefix and (prefix .. "." .. part) or part
            local n = rawget(t, part)
            if n == nil then
              n = setmetatable({}, nsmeta)
              paths[n] = full
              rawset(t, part, n)
            elseif type(n) ~= "table" then
              error("cannot bind " .. path .. ": " .. full .. " is a " .. type(n), 0)
            end
            t, prefix = n, full
          end
          return t
        end

        local function split(name)
          local ns, key = match(name, "^(.*)%.([^%.]+)$")
          if ns == nil then return G, name end
          return namespace(ns), key
        end

        local eventmeta = {}
        eventmeta.__index = eventmeta

        function eventmeta.Add(ev, f, self)
          local r, e = ev[2](ev[1], f, self)
          if r == marker then error(e, 2) end
          return ev
        end

        function eventmeta.Remove(ev, f, self)
          local r, e = ev[3](ev[1], f, self)
          if r == marker then error(e, 2) end
          return ev
        end

        eventmeta.__add = function(ev, f)
          local r, e = ev[2](ev[1], f, nil)
          if r == marker then error(e, 2) end
          return ev
        end

        eventmeta.__sub = function(ev, f)
          local r, e = ev[3](ev[1], f, nil)
          if r == marker then error(e, 2) end
          return ev
        end

        eventmeta.__tostring = function(ev)
          return "event " .. ev[4]
        end

        local function eventproxy(o, pair, name)
          return setmetatable({ o, pair[1], pair[2], name }, eventmeta)
        end

        local function copy(from, to)
          for k, v in pairs(from) do to[k] = v end
        end

        local classes = setmetatable({}, { __mode = "k" })

        local function newinfo(name, base)
          local info = {
            name = name, base = base, methods = {}, statics = {}, outs = {}, getters = {}, getouts = {},
            setters = {}, sgetters = {}, sgetouts = {}, ssetters = {}, events = {}, sevents = {}, consts = {},
            arities = {}, directs = {},
          }
          return info, info.methods, info.statics, info.outs, info.getters, info.getouts, info.setters,
                 info.sgetters, info.sgetouts, info.ssetters, info.events, info.sevents, info.consts, info.arities,
                 info.directs
        end

        local function defineclass(info)
          local name = info.name
          local ns, key = split(name)
          local ct = rawget(ns, key)
          if type(ct) ~= "table" then
            ct = {}
            rawset(ns, key, ct)
          end
          paths[ct] = name

          local methods, getters, setters, events = {}, {}, {}, {}
          local statics, sgetters, ssetters, sevents = {}, {}, {}, {}
          local indexget, indexset = info.indexget, info.indexset
          local base = info.base
          if base ~= nil then
            local w = base.wrapped
            copy(w.methods, methods)
            copy(w.getters, getters)
            copy(w.setters, setters)
            copy(w.events, events)
            copy(w.statics, statics)
            copy(w.sgetters, sgetters)
            copy(w.ssetters, ssetters)
            copy(w.sevents, sevents)
            indexget = indexget or w.indexget
            indexset = indexset or w.indexset
          end

          local outs, arities = info.outs, info.arities
          for k, f in pairs(info.methods) do
            local out = outs[k]
            methods[k] = out and wrapout(f, out) or wrapmethod(f, arities[k])
          end
          for k, f in pairs(info.statics) do
            local out = outs[k]
            statics[k] = out and wrapout(f, out) or wrapmethod(f, arities[k])
          end
          local getouts = info.getouts
          for k, f in pairs(info.getters) do
            local out = getouts[k]
            getters[k] = out and getout(f, out) or f
          end
          copy(info.setters, setters)
          local sgetouts = info.sgetouts
          for k, f in pairs(info.sgetters) do
            local out = sgetouts[k]
            sgetters[k] = out and sgetout(f, out) or f
          end
          copy(info.ssetters, ssetters)
          copy(info.events, events)
          copy(info.sevents, sevents)
          local kinds = {
            methods = methods, statics = statics, getters = getters, setters = setters, sgetters = sgetters,
            ssetters = ssetters,
          }
          for _, entry in ipairs(info.directs) do
            local into = kinds[entry[1]]
            local slow = into[entry[2]]
            if slow ~= nil then into[entry[2]] = direct(entry, slow) end
          end

          for k, f in pairs(methods) do rawset(ct, k, f) end
          for k, f in pairs(statics) do rawset(ct, k, f) end
          for k, v in pairs(info.consts) do rawset(ct, k, v) end
          if info.ctor ~= nil then rawset(ct, "New", wrap(info.ctor)) end

          local cmeta = {}
          cmeta.__index = function(t, k)
            local g = sgetters[k]
            if g ~= nil then
              local r, e = g()
              if r == marker then error(e, 2) end
              return r
            end
            local ev = sevents[k]
            if ev ~= nil then return eventproxy(nil, ev, name .. "." .. k) end
            return lazyindex(t, k)
          end
          cmeta.__newindex = function(t, k, v)
            local s = ssetters[k]
            if s ~= nil then
              local r, e = s(v)
              if r == marker then error(e, 2) end
              return
            end
            if sevents[k] ~= nil then
              if getmetatable(v) == eventmeta then return end
              error("event " .. name .. "." .. k .. " can only be added to or removed from", 2)
            end
            if sgetters[k] ~= nil then
              error("property " .. name .. "." .. tostring(k) .. " is read-only", 2)
            end
            rawset(t, k, v)
          end
          if info.creator ~= nil then
            local create = wrap(info.creator)
            cmeta.__call = function(_, f, self)
              return create(f, self)
            end
          end
          setmetatable(ct, cmeta)

          local meta = info.meta
          if meta ~= nil then
            meta.__index = function(o, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then
                local r, e = g(o)
                if r == marker then error(e, 2) end
                return r
              end
              local ev = events[k]
              if ev ~= nil then return eventproxy(o, ev, name .. "." .. k) end
              if indexget ~= nil then
                local r, e = indexget(o, k)
                if r == marker then error(e, 2) end
                return r
              end
              error("field or property '" .. tostring(k) .. "' does not exist in " .. name, 2)
            end
            meta.__newindex = function(o, k, v)
              local s = setters[k]
              if s ~= nil then
                local r, e = s(o, v)
                if r == marker then error(e, 2) end
                return
              end
              if events[k] ~= nil then
                if getmetatable(v) == eventmeta then return end
                error("event " .. name .. "." .. k .. " can only be added to or removed from", 2)
              end
              if getters[k] ~= nil then
                error("property " .. name .. "." .. tostring(k) .. " is read-only", 2)
              end
              if indexset ~= nil then
                local r, e = indexset(o, k, v)
                if r == marker then error(e, 2) end
                return
              end
              error("field or property '" .. tostring(k) .. "' does not exist in " .. name, 2)
            end
            meta.__gc = gc
            meta.__tostring = tostr
            meta.__eq = eq
            local invoke = methods.Invoke
            if info.creator ~= nil and invoke ~= nil then
              meta.__call = function(d, ...)
                return invoke(d, ...)
              end
            end
          end

          info.classtable = ct
          info.wrapped = {
            methods = methods, getters = getters, setters = setters, events = events, statics = statics,
            sgetters = sgetters, ssetters = ssetters, sevents = sevents, indexget = indexget, indexset = indexset,
          }
          classes[ct] = info
          return ct
        end

        local function defineenum(name, values)
          local ns, key = split(name)
          local t = rawget(ns, key)
          if type(t) == "table" then
            copy(values, t)
          else
            t = values
            rawset(ns, key, t)
          end
          return t
        end

        local function typeof(class)
          local info = classes[class]
          if info == nil then
            error("typeof expects a bound class table, got a " .. type(class), 2)
          end
          return info.type
        end

        return newinfo, defineclass, defineenum, namespace, wrap, typeof
        """u8;
}
