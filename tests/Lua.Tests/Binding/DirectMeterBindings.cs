using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>The meter with every member that has a direct form listed for direct calls.</summary>
[LuaBindings(ReportTime = false)]
[LuaBind(typeof(Fixtures.Meter), Direct = ["Level", "Enabled", "Scale", "Position", "Add", "IsAbove", "Reset", "Toggle", "Clamp", "Point", "Broken", "Relay", "RelayQuietly"])]
internal static partial class DirectMeterBindings;
