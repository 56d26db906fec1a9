namespace Lua.Binding;

public static partial class LuaBinding
{
    /// <summary>
    /// The base script, as shipped with this library (a package may ship its own <see cref="BaseScriptName"/>).
    /// A beat table calls its listeners in the order they were added, each with its self first when it was added
    /// with one; a listener added while the beat runs is first called on the next beat, a removed one is not called
    /// again. An error in a listener ends the beat and is the beat's error.
    /// </summary>
    public static ReadOnlySpan<byte> BaseScript => """
        local rawget, rawset, setmetatable, error, type, ipairs = rawget, rawset, setmetatable, error, type, ipairs

        local beat = {}
        beat.__index = beat

        -- Removed listeners are only marked while a beat may be running; the list is compacted at the next beat.
        local function compact(self)
          local kept = {}
          for _, l in ipairs(self.list) do
            if not l.removed then kept[#kept + 1] = l end
          end
          self.list = kept
          self.dirty = false
        end

        beat.__call = function(self, ...)
          if self.dirty then compact(self) end
          local list = self.list
          for i = 1, #list do
            local l = list[i]
            if not l.removed then
              if l.self ~= nil then
                l.func(l.self, ...)
              else
                l.func(...)
              end
            end
          end
        end

        function beat:Add(func, obj)
          if type(func) ~= "function" then
            error("a beat listener must be a function", 2)
          end
          local list = self.list
          list[#list + 1] = { func = func, self = obj }
        end

        function beat:Remove(func, obj)
          for _, l in ipairs(self.list) do
            if not l.removed and l.func == func and l.self == obj then
              l.removed = true
              self.dirty = true
              return
            end
          end
        end

        function beat:Clear()
          for _, l in ipairs(self.list) do l.removed = true end
          self.list = {}
          self.dirty = false
        end

        function beat:Count()
          local n = 0
          for _, l in ipairs(self.list) do
            if not l.removed then n = n + 1 end
          end
          return n
        end

        local function newbeat(name)
          return setmetatable({ name = name, list = {}, dirty = false }, beat)
        end

        for _, name in ipairs({ "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat" }) do
          if rawget(_G, name) == nil then
            rawset(_G, name, newbeat(name))
          end
        end
        """u8;
}
