using Lua.Binding;

namespace BindingBench;

/// <summary>The same class with its plain number members opted in to direct calls.</summary>
[LuaBindings(ReportTime = false)]
[LuaBind(typeof(Target), Direct = ["Add", "Value", "MakeVector"])]
internal static partial class DirectBenchBindings;
