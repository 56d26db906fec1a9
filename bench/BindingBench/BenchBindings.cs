using Lua.Binding;

namespace BindingBench;

[LuaBindings(ReportTime = false)]
[LuaBind(typeof(Target))]
internal static partial class BenchBindings;
