namespace Engine.Events;

/// <summary>The fixed argument of a stored listener.</summary>
public sealed class ArgumentCache
{
    public Object? m_ObjectArgument;
    public string m_ObjectArgumentAssemblyTypeName = string.Empty;
    public int m_IntArgument;
    public float m_FloatArgument;
    public string m_StringArgument = string.Empty;
    public bool m_BoolArgument;
}
