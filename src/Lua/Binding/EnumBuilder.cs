using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Collects the values of one enum (from <see cref="ObjectTranslator.BeginEnum"/>): scripts see a table of numbers.</summary>
public sealed class EnumBuilder
{
    private readonly ObjectTranslator translator;
    private readonly nint L;
    private readonly string name;
    private readonly int top;

    internal EnumBuilder(ObjectTranslator translator, nint L, string name, int top)
    {
        this.translator = translator;
        this.L = L;
        this.name = name;
        this.top = top;
    }

    public void Value(ReadOnlySpan<byte> member, double value)
    {
        lua_pushliteral(L, member);
        lua_pushnumber(L, value);
        lua_rawset(L, top + 1);
    }

    public void End() => translator.FinishEnum(L, name, top);
}
