using Lua.Binding;

namespace Lua.Tests.Binding;

[LuaBindings]
[LuaBind(typeof(Fixtures.Calculator))]
[LuaBind(typeof(Fixtures.ScientificCalculator))]
[LuaBind(typeof(Fixtures.CalculatorExtensions))]
[LuaBind(typeof(Fixtures.Pair))]
[LuaBind(typeof(System.IO.File), Only = ["Exists", "ReadAllText", "ReadAllBytes", "WriteAllText", "Delete"])]
[LuaBind(typeof(Action))]
[LuaBind(typeof(Engine.Object))]
[LuaBind(typeof(Engine.TextAsset), Lazy = true)]
[LuaStringValue(typeof(Fixtures.TestBuffer))]
internal static partial class TestBindings;
