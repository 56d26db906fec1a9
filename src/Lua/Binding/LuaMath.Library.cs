namespace Lua.Binding;

// The scripts' engine value types: Engine.Vector2, Vector3, Vector4, Quaternion, Color and Rect as FFI structs of
// floats, with the arithmetic in Lua (the JIT compiles it) and the rotation formulas in C# (so they match the
// engine's exactly).
internal static partial class LuaMath
{
    /// <summary>
    /// Arguments: the binding's namespace function, the natives of <see cref="PushNatives"/> and the host's ffi module. Returns, for
    /// Vector2, Vector3, Vector4, Quaternion, Color and Rect in that order: the ctype, its id and a constructor
    /// of a zeroed value.
    /// </summary>
    public static ReadOnlySpan<byte> LibraryChunk => """
        local namespace, euler, toeuler, angleaxis, lookrotation, fromto, slerp, lerpq, angleq, ffi = ...
        local sqrt, abs, acos, min, max = math.sqrt, math.abs, math.acos, math.min, math.max
        local type, tostring, tonumber, format, error, rawget, rawset, setmetatable =
              type, tostring, tonumber, string.format, error, rawget, rawset, setmetatable
        local istype = ffi.istype
        local rad2deg = 57.29577951308232
        local epsilon = 1e-5

        ffi.cdef[[
        typedef struct { float x, y; } LuaBinding_Vector2;
        typedef struct { float x, y, z; } LuaBinding_Vector3;
        typedef struct { float x, y, z, w; } LuaBinding_Vector4;
        typedef struct { float x, y, z, w; } LuaBinding_Quaternion;
        typedef struct { float r, g, b, a; } LuaBinding_Color;
        typedef struct { float x, y, width, height; } LuaBinding_Rect;
        ]]

        local V2 = ffi.typeof("LuaBinding_Vector2")
        local V3 = ffi.typeof("LuaBinding_Vector3")
        local V4 = ffi.typeof("LuaBinding_Vector4")
        local Q = ffi.typeof("LuaBinding_Quaternion")
        local C = ffi.typeof("LuaBinding_Color")
        local R = ffi.typeof("LuaBinding_Rect")

        local engine = namespace("Engine")

        local function clamp01(t)
          if t < 0 then return 0 elseif t > 1 then return 1 end
          return t
        end

        -- A class table: methods in the table, values made fresh on each read (zero, one...) from statics,
        -- computed properties of instances (magnitude...) from props; calling the table constructs.
        local function define(name, ct, class, statics, props, meta)
          setmetatable(class, {
            __index = function(_, k)
              local s = statics[k]
              if s ~= nil then return s() end
              return nil
            end,
            __call = function(_, ...) return class.New(...) end,
          })
          meta.__index = function(v, k)
            local m = rawget(class, k)
            if m ~= nil then return m end
            local p = props[k]
            if p ~= nil then return p(v) end
            error("field or property '" .. tostring(k) .. "' does not exist in Engine." .. name, 2)
          end
          meta.__newindex = function(_, k)
            error("field '" .. tostring(k) .. "' does not exist in Engine." .. name, 2)
          end
          ffi.metatype(ct, meta)
          rawset(engine, name, class)
        end

        ---------------------------------------------------------------- Vector2
        local Vector2, v2statics, v2props = {}, {}, {}
        function Vector2.New(x, y) return V2(x or 0, y or 0) end
        function Vector2.Set(v, x, y) v.x, v.y = x, y return v end
        function Vector2.Get(v) return v.x, v.y end
        function Vector2.Clone(v) return V2(v.x, v.y) end
        function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
        function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
        function Vector2.Distance(a, b)
          local x, y = a.x - b.x, a.y - b.y
          return sqrt(x * x + y * y)
        end
        function Vector2.Normalize(v)
          local m = sqrt(v.x * v.x + v.y * v.y)
          if m > epsilon then return V2(v.x / m, v.y / m) end
          return V2(0, 0)
        end
        function Vector2.SetNormalize(v)
          local m = sqrt(v.x * v.x + v.y * v.y)
          if m > epsilon then v.x, v.y = v.x / m, v.y / m else v.x, v.y = 0, 0 end
          return v
        end
        function Vector2.LerpUnclamped(a, b, t) return V2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        function Vector2.Lerp(a, b, t) return Vector2.LerpUnclamped(a, b, clamp01(t)) end
        function Vector2.Scale(a, b) return V2(a.x * b.x, a.y * b.y) end
        function Vector2.Min(a, b) return V2(min(a.x, b.x), min(a.y, b.y)) end
        function Vector2.Max(a, b) return V2(max(a.x, b.x), max(a.y, b.y)) end
        function Vector2.Perpendicular(v) return V2(-v.y, v.x) end
        function Vector2.Angle(from, to)
          local d = sqrt((from.x * from.x + from.y * from.y) * (to.x * to.x + to.y * to.y))
          if d < 1e-15 then return 0 end
          local c = (from.x * to.x + from.y * to.y) / d
          if c < -1 then c = -1 elseif c > 1 then c = 1 end
          return acos(c) * rad2deg
        end
        function Vector2.ClampMagnitude(v, length)
          local s = v.x * v.x + v.y * v.y
          if s > length * length then
            local f = length / sqrt(s)
            return V2(v.x * f, v.y * f)
          end
          return V2(v.x, v.y)
        end
        function Vector2.MoveTowards(current, target, delta)
          local x, y = target.x - current.x, target.y - current.y
          local s = x * x + y * y
          if s == 0 or (delta >= 0 and s <= delta * delta) then return V2(target.x, target.y) end
          local f = delta / sqrt(s)
          return V2(current.x + x * f, current.y + y * f)
        end
        function Vector2.Add(v, b) v.x, v.y = v.x + b.x, v.y + b.y return v end
        function Vector2.Sub(v, b) v.x, v.y = v.x - b.x, v.y - b.y return v end
        function Vector2.Mul(v, s) v.x, v.y = v.x * s, v.y * s return v end
        function Vector2.Div(v, s) v.x, v.y = v.x / s, v.y / s return v end
        function Vector2.Equals(a, b) return istype(V2, b) and a.x == b.x and a.y == b.y end
        v2statics.zero = function() return V2(0, 0) end
        v2statics.one = function() return V2(1, 1) end
        v2statics.up = function() return V2(0, 1) end
        v2statics.down = function() return V2(0, -1) end
        v2statics.left = function() return V2(-1, 0) end
        v2statics.right = function() return V2(1, 0) end
        v2props.magnitude = Vector2.Magnitude
        v2props.sqrMagnitude = Vector2.SqrMagnitude
        v2props.normalized = Vector2.Normalize
        define("Vector2", V2, Vector2, v2statics, v2props, {
          __add = function(a, b) return V2(a.x + b.x, a.y + b.y) end,
          __sub = function(a, b) return V2(a.x - b.x, a.y - b.y) end,
          __mul = function(a, b)
            if type(a) == "number" then return V2(b.x * a, b.y * a) end
            if type(b) == "number" then return V2(a.x * b, a.y * b) end
            return V2(a.x * b.x, a.y * b.y)
          end,
          __div = function(a, b)
            if type(b) == "number" then return V2(a.x / b, a.y / b) end
            return V2(a.x / b.x, a.y / b.y)
          end,
          __unm = function(v) return V2(-v.x, -v.y) end,
          __eq = function(a, b) return istype(V2, a) and istype(V2, b) and a.x == b.x and a.y == b.y end,
          __tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end,
        })

        ---------------------------------------------------------------- Vector3
        local Vector3, v3statics, v3props = {}, {}, {}
        function Vector3.New(x, y, z) return V3(x or 0, y or 0, z or 0) end
        function Vector3.Set(v, x, y, z) v.x, v.y, v.z = x, y, z return v end
        function Vector3.Get(v) return v.x, v.y, v.z end
        function Vector3.Clone(v) return V3(v.x, v.y, v.z) end
        function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function Vector3.Cross(a, b)
          return V3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
        end
        function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
        function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
        function Vector3.Distance(a, b)
          local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
          return sqrt(x * x + y * y + z * z)
        end
        function Vector3.Normalize(v)
          local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
          if m > epsilon then return V3(v.x / m, v.y / m, v.z / m) end
          return V3(0, 0, 0)
        end
        function Vector3.SetNormalize(v)
          local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
          if m > epsilon then v.x, v.y, v.z = v.x / m, v.y / m, v.z / m else v.x, v.y, v.z = 0, 0, 0 end
          return v
        end
        function Vector3.LerpUnclamped(a, b, t)
          return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
        end
        function Vector3.Lerp(a, b, t) return Vector3.LerpUnclamped(a, b, clamp01(t)) end
        function Vector3.Scale(a, b) return V3(a.x * b.x, a.y * b.y, a.z * b.z) end
        function Vector3.Min(a, b) return V3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
        function Vector3.Max(a, b) return V3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
        function Vector3.Angle(from, to)
          local d = sqrt(Vector3.SqrMagnitude(from) * Vector3.SqrMagnitude(to))
          if d < 1e-15 then return 0 end
          local c = Vector3.Dot(from, to) / d
          if c < -1 then c = -1 elseif c > 1 then c = 1 end
          return acos(c) * rad2deg
        end
        function Vector3.ClampMagnitude(v, length)
          local s = v.x * v.x + v.y * v.y + v.z * v.z
          if s > length * length then
            local f = length / sqrt(s)
            return V3(v.x * f, v.y * f, v.z * f)
          end
          return V3(v.x, v.y, v.z)
        end
        function Vector3.MoveTowards(current, target, delta)
          local x, y, z = target.x - current.x, target.y - current.y, target.z - current.z
          local s = x * x + y * y + z * z
          if s == 0 or (delta >= 0 and s <= delta * delta) then return V3(target.x, target.y, target.z) end
          local f = delta / sqrt(s)
          return V3(current.x + x * f, current.y + y * f, current.z + z * f)
        end
        function Vector3.Project(v, normal)
          local s = Vector3.SqrMagnitude(normal)
          if s < 1e-15 then return V3(0, 0, 0) end
          local f = Vector3.Dot(v, normal) / s
          return V3(normal.x * f, normal.y * f, normal.z * f)
        end
        function Vector3.ProjectOnPlane(v, normal)
          local p = Vector3.Project(v, normal)
          return V3(v.x - p.x, v.y - p.y, v.z - p.z)
        end
        function Vector3.Reflect(direction, normal)
          local f = -2 * Vector3.Dot(normal, direction)
          return V3(normal.x * f + direction.x, normal.y * f + direction.y, normal.z * f + direction.z)
        end
        function Vector3.Add(v, b) v.x, v.y, v.z = v.x + b.x, v.y + b.y, v.z + b.z return v end
        function Vector3.Sub(v, b) v.x, v.y, v.z = v.x - b.x, v.y - b.y, v.z - b.z return v end
        function Vector3.Mul(v, s) v.x, v.y, v.z = v.x * s, v.y * s, v.z * s return v end
        function Vector3.Div(v, s) v.x, v.y, v.z = v.x / s, v.y / s, v.z / s return v end
        function Vector3.Equals(a, b) return istype(V3, b) and a.x == b.x and a.y == b.y and a.z == b.z end
        v3statics.zero = function() return V3(0, 0, 0) end
        v3statics.one = function() return V3(1, 1, 1) end
        v3statics.up = function() return V3(0, 1, 0) end
        v3statics.down = function() return V3(0, -1, 0) end
        v3statics.left = function() return V3(-1, 0, 0) end
        v3statics.right = function() return V3(1, 0, 0) end
        v3statics.forward = function() return V3(0, 0, 1) end
        v3statics.back = function() return V3(0, 0, -1) end
        v3props.magnitude = Vector3.Magnitude
        v3props.sqrMagnitude = Vector3.SqrMagnitude
        v3props.normalized = Vector3.Normalize
        define("Vector3", V3, Vector3, v3statics, v3props, {
          __add = function(a, b) return V3(a.x + b.x, a.y + b.y, a.z + b.z) end,
          __sub = function(a, b) return V3(a.x - b.x, a.y - b.y, a.z - b.z) end,
          __mul = function(a, b)
            if type(a) == "number" then return V3(b.x * a, b.y * a, b.z * a) end
            if type(b) == "number" then return V3(a.x * b, a.y * b, a.z * b) end
            return V3(a.x * b.x, a.y * b.y, a.z * b.z)
          end,
          __div = function(a, b)
            if type(b) == "number" then return V3(a.x / b, a.y / b, a.z / b) end
            return V3(a.x / b.x, a.y / b.y, a.z / b.z)
          end,
          __unm = function(v) return V3(-v.x, -v.y, -v.z) end,
          __eq = function(a, b)
            return istype(V3, a) and istype(V3, b) and a.x == b.x and a.y == b.y and a.z == b.z
          end,
          __tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end,
        })

        ---------------------------------------------------------------- Vector4
        local Vector4, v4statics, v4props = {}, {}, {}
        function Vector4.New(x, y, z, w) return V4(x or 0, y or 0, z or 0, w or 0) end
        function Vector4.Set(v, x, y, z, w) v.x, v.y, v.z, v.w = x, y, z, w return v end
        function Vector4.Get(v) return v.x, v.y, v.z, v.w end
        function Vector4.Clone(v) return V4(v.x, v.y, v.z, v.w) end
        function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Vector4.SqrMagnitude(v) return Vector4.Dot(v, v) end
        function Vector4.Magnitude(v) return sqrt(Vector4.Dot(v, v)) end
        function Vector4.Distance(a, b)
          local x, y, z, w = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
          return sqrt(x * x + y * y + z * z + w * w)
        end
        function Vector4.Normalize(v)
          local m = Vector4.Magnitude(v)
          if m > epsilon then return V4(v.x / m, v.y / m, v.z / m, v.w / m) end
          return V4(0, 0, 0, 0)
        end
        function Vector4.LerpUnclamped(a, b, t)
          return V4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
        end
        function Vector4.Lerp(a, b, t) return Vector4.LerpUnclamped(a, b, clamp01(t)) end
        function Vector4.Scale(a, b) return V4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w) end
        function Vector4.Min(a, b) return V4(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z), min(a.w, b.w)) end
        function Vector4.Max(a, b) return V4(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z), max(a.w, b.w)) end
        function Vector4.Equals(a, b)
          return istype(V4, b) and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
        end
        v4statics.zero = function() return V4(0, 0, 0, 0) end
        v4statics.one = function() return V4(1, 1, 1, 1) end
        v4props.magnitude = Vector4.Magnitude
        v4props.sqrMagnitude = Vector4.SqrMagnitude
        v4props.normalized = Vector4.Normalize
        define("Vector4", V4, Vector4, v4statics, v4props, {
          __add = function(a, b) return V4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end,
          __sub = function(a, b) return V4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end,
          __mul = function(a, b)
            if type(a) == "number" then return V4(b.x * a, b.y * a, b.z * a, b.w * a) end
            if type(b) == "number" then return V4(a.x * b, a.y * b, a.z * b, a.w * b) end
            return V4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
          end,
          __div = function(a, b)
            if type(b) == "number" then return V4(a.x / b, a.y / b, a.z / b, a.w / b) end
            return V4(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w)
          end,
          __unm = function(v) return V4(-v.x, -v.y, -v.z, -v.w) end,
          __eq = function(a, b)
            return istype(V4, a) and istype(V4, b) and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
          end,
          __tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end,
        })

        ---------------------------------------------------------------- Quaternion
        local Quaternion, qstatics, qprops = {}, {}, {}
        function Quaternion.New(x, y, z, w) return Q(x or 0, y or 0, z or 0, w or 1) end
        function Quaternion.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x, y, z, w return q end
        function Quaternion.Get(q) return q.x, q.y, q.z, q.w end
        function Quaternion.Clone(q) return Q(q.x, q.y, q.z, q.w) end
        function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Quaternion.Inverse(q)
          local n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w
          if n == 0 then return Q(0, 0, 0, 0) end
          local f = 1 / n
          return Q(-q.x * f, -q.y * f, -q.z * f, q.w * f)
        end
        function Quaternion.Normalize(q)
          local m = sqrt(Quaternion.Dot(q, q))
          if m < epsilon then return Q(0, 0, 0, 1) end
          return Q(q.x / m, q.y / m, q.z / m, q.w / m)
        end
        function Quaternion.Euler(x, y, z)
          if type(x) ~= "number" then x, y, z = x.x, x.y, x.z end
          return Q(euler(x, y, z))
        end
        function Quaternion.AngleAxis(angle, axis) return Q(angleaxis(angle, axis.x, axis.y, axis.z)) end
        function Quaternion.LookRotation(forward, up)
          if up == nil then return Q(lookrotation(forward.x, forward.y, forward.z, 0, 1, 0)) end
          return Q(lookrotation(forward.x, forward.y, forward.z, up.x, up.y, up.z))
        end
        function Quaternion.FromToRotation(from, to) return Q(fromto(from.x, from.y, from.z, to.x, to.y, to.z)) end
        function Quaternion.SlerpUnclamped(a, b, t) return Q(slerp(a.x, a.y, a.z, a.w, b.x, b.y, b.z, b.w, t)) end
        function Quaternion.Slerp(a, b, t) return Quaternion.SlerpUnclamped(a, b, clamp01(t)) end
        function Quaternion.LerpUnclamped(a, b, t) return Q(lerpq(a.x, a.y, a.z, a.w, b.x, b.y, b.z, b.w, t)) end
        function Quaternion.Lerp(a, b, t) return Quaternion.LerpUnclamped(a, b, clamp01(t)) end
        function Quaternion.Angle(a, b) return angleq(a.x, a.y, a.z, a.w, b.x, b.y, b.z, b.w) end
        function Quaternion.ToEulerAngles(q) return V3(toeuler(q.x, q.y, q.z, q.w)) end
        function Quaternion.Equals(a, b)
          return istype(Q, b) and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
        end
        -- The Hamilton product, as the engine's operator: a * b applies b first.
        local function qmul(a, b)
          local cx = a.y * b.z - a.z * b.y
          local cy = a.z * b.x - a.x * b.z
          local cz = a.x * b.y - a.y * b.x
          local dot = a.x * b.x + a.y * b.y + a.z * b.z
          return Q(a.x * b.w + b.x * a.w + cx, a.y * b.w + b.y * a.w + cy, a.z * b.w + b.z * a.w + cz, a.w * b.w - dot)
        end
        local function rotate(q, v)
          local x2, y2, z2 = q.x + q.x, q.y + q.y, q.z + q.z
          local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
          local xx, xy, xz = q.x * x2, q.x * y2, q.x * z2
          local yy, yz, zz = q.y * y2, q.y * z2, q.z * z2
          return V3(v.x * (1 - yy - zz) + v.y * (xy - wz) + v.z * (xz + wy),
                    v.x * (xy + wz) + v.y * (1 - xx - zz) + v.z * (yz - wx),
                    v.x * (xz - wy) + v.y * (yz + wx) + v.z * (1 - xx - yy))
        end
        Quaternion.MulVec3 = rotate
        qstatics.identity = function() return Q(0, 0, 0, 1) end
        qprops.eulerAngles = Quaternion.ToEulerAngles
        qprops.normalized = Quaternion.Normalize
        define("Quaternion", Q, Quaternion, qstatics, qprops, {
          __mul = function(a, b)
            if istype(V3, b) then return rotate(a, b) end
            return qmul(a, b)
          end,
          __unm = function(q) return Q(-q.x, -q.y, -q.z, -q.w) end,
          __eq = function(a, b)
            return istype(Q, a) and istype(Q, b) and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
          end,
          __tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end,
        })

        ---------------------------------------------------------------- Color
        local Color, cstatics, cprops = {}, {}, {}
        function Color.New(r, g, b, a) return C(r or 0, g or 0, b or 0, a or 1) end
        function Color.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r, g, b, a or 1 return c end
        function Color.Get(c) return c.r, c.g, c.b, c.a end
        function Color.Clone(c) return C(c.r, c.g, c.b, c.a) end
        function Color.LerpUnclamped(a, b, t)
          return C(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
        end
        function Color.Lerp(a, b, t) return Color.LerpUnclamped(a, b, clamp01(t)) end
        function Color.Equals(a, b) return istype(C, b) and a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
        cstatics.red = function() return C(1, 0, 0, 1) end
        cstatics.green = function() return C(0, 1, 0, 1) end
        cstatics.blue = function() return C(0, 0, 1, 1) end
        cstatics.white = function() return C(1, 1, 1, 1) end
        cstatics.black = function() return C(0, 0, 0, 1) end
        cstatics.yellow = function() return C(1, 0.92156863, 0.015686275, 1) end
        cstatics.cyan = function() return C(0, 1, 1, 1) end
        cstatics.magenta = function() return C(1, 0, 1, 1) end
        cstatics.gray = function() return C(0.5, 0.5, 0.5, 1) end
        cstatics.grey = cstatics.gray
        cstatics.clear = function() return C(0, 0, 0, 0) end
        cprops.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
        cprops.maxColorComponent = function(c) return max(c.r, c.g, c.b) end
        define("Color", C, Color, cstatics, cprops, {
          __add = function(a, b) return C(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end,
          __sub = function(a, b) return C(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end,
          __mul = function(a, b)
            if type(a) == "number" then return C(b.r * a, b.g * a, b.b * a, b.a * a) end
            if type(b) == "number" then return C(a.r * b, a.g * b, a.b * b, a.a * b) end
            return C(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
          end,
          __div = function(a, b) return C(a.r / b, a.g / b, a.b / b, a.a / b) end,
          __eq = function(a, b)
            return istype(C, a) and istype(C, b) and a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a
          end,
          __tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end,
        })

        ---------------------------------------------------------------- Rect
        local Rect, rstatics, rprops = {}, {}, {}
        function Rect.New(x, y, width, height) return R(x or 0, y or 0, width or 0, height or 0) end
        function Rect.MinMaxRect(xmin, ymin, xmax, ymax) return R(xmin, ymin, xmax - xmin, ymax - ymin) end
        function Rect.Set(r, x, y, width, height) r.x, r.y, r.width, r.height = x, y, width, height return r end
        function Rect.Get(r) return r.x, r.y, r.width, r.height end
        function Rect.Clone(r) return R(r.x, r.y, r.width, r.height) end
        function Rect.Contains(r, p)
          return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height
        end
        function Rect.Overlaps(a, b)
          return b.x + b.width > a.x and b.x < a.x + a.width and b.y + b.height > a.y and b.y < a.y + a.height
        end
        function Rect.Equals(a, b)
          return istype(R, b) and a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
        end
        rstatics.zero = function() return R(0, 0, 0, 0) end
        rprops.xMin = function(r) return r.x end
        rprops.yMin = function(r) return r.y end
        rprops.xMax = function(r) return r.x + r.width end
        rprops.yMax = function(r) return r.y + r.height end
        rprops.position = function(r) return V2(r.x, r.y) end
        rprops.size = function(r) return V2(r.width, r.height) end
        rprops.min = rprops.position
        rprops.max = function(r) return V2(r.x + r.width, r.y + r.height) end
        rprops.center = function(r) return V2(r.x + r.width / 2, r.y + r.height / 2) end
        define("Rect", R, Rect, rstatics, rprops, {
          __eq = function(a, b)
            return istype(R, a) and istype(R, b) and a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
          end,
          __tostring = function(r)
            return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height)
          end,
        })

        local function maker(ct) return function() return ct() end end
        return V2, tonumber(V2), maker(V2),
               V3, tonumber(V3), maker(V3),
               V4, tonumber(V4), maker(V4),
               Q, tonumber(Q), maker(Q),
               C, tonumber(C), maker(C),
               R, tonumber(R), maker(R)
        """u8;
}
