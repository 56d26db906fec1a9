namespace Lua.Binding;

public sealed partial class LuaCoroutine
{
    /// <summary>
    /// Arguments: the natives (wait seconds, fixed step, end of frame, one frame or an engine yield object, stop, wrap).
    /// Returns the step function the engine routines resume coroutines through.
    /// </summary>
    private static ReadOnlySpan<byte> LibraryChunk => """
        local waitSeconds, waitFixed, waitEnd, waitFrame, stopWait, wrap = ...
        local create, running, resume, yield, status = coroutine.create, coroutine.running, coroutine.resume, coroutine.yield, coroutine.status
        local traceback, unpack, select, error, setmetatable = debug.traceback, unpack, select, error, setmetatable

        -- What each waiting coroutine waits on, for StopWaiting.
        local waiting = setmetatable({}, { __mode = "k" })

        local function wait(start, ...)
          local co = running()
          if co == nil then
            error("the wait helpers run inside a coroutine", 3)
          end
          waiting[co] = start(co, ...)
          return yield()
        end

        function WaitForSeconds(seconds) return wait(waitSeconds, seconds) end
        function WaitForFixedUpdate() return wait(waitFixed) end
        function WaitForEndOfFrame() return wait(waitEnd) end
        function Yield(value) return wait(waitFrame, value) end

        function StopWaiting(co)
          local handle = waiting[co]
          if handle ~= nil then
            waiting[co] = nil
            stopWait(handle)
          end
        end

        function StartCoroutine(f, ...)
          local co = create(f)
          local ok, message = resume(co, ...)
          if not ok then
            error(traceback(co, message), 2)
          end
          return co
        end

        function StopCoroutine(co)
          StopWaiting(co)
        end

        function WrapLuaCoroutine(f, ...)
          local n = select("#", ...)
          return wrap(create(f), n > 0 and { n = n, ... } or nil)
        end

        return function(co, args)
          waiting[co] = nil
          local ok, value
          if args ~= nil then
            ok, value = resume(co, unpack(args, 1, args.n))
          else
            ok, value = resume(co)
          end
          if not ok then
            return traceback(co, value)
          end
          return nil, status(co) ~= "dead", value
        end
        """u8;
}
