using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>The meter bound as usual.</summary>
[LuaBindings(ReportTime = false)]
[LuaBind(typeof(Fixtures.Meter))]
internal static partial class PlainMeterBindings;
