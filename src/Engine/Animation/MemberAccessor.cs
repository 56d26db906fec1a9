using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// A public float, int or bool field or property of a component type, read and written as float through delegates
/// compiled once per (type, name): no reflection per frame. Ints round, bools are true above 0.5.
/// </summary>
internal sealed class MemberAccessor
{
    private static readonly ConcurrentDictionary<(Type, string), MemberAccessor?> cache = new();

    private MemberAccessor(Func<object, float> get, Action<object, float> set)
    {
        Get = get;
        Set = set;
    }

    internal Func<object, float> Get { get; }

    internal Action<object, float> Set { get; }

    /// <summary>The accessor of <paramref name="name"/> on <paramref name="type"/>, or null when there is no such animatable member.</summary>
    internal static MemberAccessor? Find(Type type, string name) => cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static MemberAccessor? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var typed = Expression.Convert(target, type);
        MemberExpression member;
        Type memberType;
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
        {
            member = Expression.Field(typed, field);
            memberType = field.FieldType;
        }
        else if (type.GetProperty(name, flags) is { CanRead: true, CanWrite: true } property && property.GetIndexParameters().Length == 0
                 && property.SetMethod!.IsPublic)
        {
            member = Expression.Property(typed, property);
            memberType = property.PropertyType;
        }
        else
            return null;

        Expression read;
        Expression write;
        if (memberType == typeof(float))
        {
            read = member;
            write = value;
        }
        else if (memberType == typeof(int))
        {
            read = Expression.Convert(member, typeof(float));
            write = Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int));
        }
        else if (memberType == typeof(bool))
        {
            read = Expression.Condition(member, Expression.Constant(1f), Expression.Constant(0f));
            write = Expression.GreaterThan(value, Expression.Constant(0.5f));
        }
        else
            return null;
        var get = Expression.Lambda<Func<object, float>>(read, target).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(member, write), target, value).Compile();
        return new MemberAccessor(get, set);
    }
}
