using System.Linq.Expressions;
using System.Reflection;
using Engine.Collections;

namespace Engine.Jobs;

/// <summary>
/// Finds the native containers a job struct of type <typeparamref name="T"/> holds: its fields of
/// <see cref="NativeArray{T}"/> and <see cref="NativeList{T}"/>, also inside nested struct fields. The walk is compiled
/// once per job type into a delegate that reads the fields in place, so scheduling neither reflects nor boxes.
/// </summary>
internal static class JobContainers<T> where T : struct
{
    private const int MaxNesting = 8;

    internal delegate void Collector(ref T job, JobRecord record);

    private static readonly Collector? collector = Build();

    internal static void Collect(ref T job, JobRecord record) => collector?.Invoke(ref job, record);

    private static Collector? Build()
    {
        var job = Expression.Parameter(typeof(T).MakeByRefType(), "job");
        var record = Expression.Parameter(typeof(JobRecord), "record");
        var hold = typeof(JobRecord).GetMethod(nameof(JobRecord.Hold), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var calls = new List<Expression>();
        AddFields(job, typeof(T), record, hold, calls, 0);
        if (calls.Count == 0)
            return null;
        return Expression.Lambda<Collector>(Expression.Block(calls), job, record).Compile();
    }

    private static void AddFields(Expression owner, Type type, ParameterExpression record, MethodInfo hold, List<Expression> calls, int depth)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var fieldType = field.FieldType;
            var access = Expression.Field(owner, field);
            if (IsContainer(fieldType))
            {
                var safety = fieldType.GetProperty("Safety", BindingFlags.Instance | BindingFlags.NonPublic)!;
                var version = fieldType.GetProperty("SafetyVersion", BindingFlags.Instance | BindingFlags.NonPublic)!;
                calls.Add(Expression.Call(record, hold, Expression.Property(access, safety), Expression.Property(access, version)));
            }
            else if (fieldType.IsValueType && !fieldType.IsPrimitive && !fieldType.IsEnum && !fieldType.IsPointer && depth < MaxNesting)
                AddFields(access, fieldType, record, hold, calls, depth + 1);
        }
    }

    private static bool IsContainer(Type type)
    {
        if (!type.IsGenericType)
            return false;
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(NativeArray<>) || definition == typeof(NativeList<>);
    }
}
