/*
 * Duplicates member values in memory, directly from one instance to another. CopyMembers takes the
 * member list from SerializedType and passes each value through Copy, which recurses into arrays,
 * lists and composite values and looks engine objects up in the map. Values that hold no
 * references skip the recursion, as IsPlain reports. The source's callback runs before the first
 * read and the target's after the last write.
 */
using System.Collections;

namespace Engine.Serialization;

/// <summary>
/// Copies serialised members from one object to another as a file round trip would, without the text: lists, arrays and
/// plain classes are copied deeply, references to objects inside the copied tree are mapped to their copies, other
/// references are kept. Main thread.
/// </summary>
internal sealed class ValueCopier
{
    private const int MaxDepth = 32;
    /// <summary>
    /// From original to copy. It must already hold the pairs for the whole tree when members are
    /// copied, otherwise a reference inside the tree would still point at the original.
    /// </summary>
    private readonly IReadOnlyDictionary<Object, Object> map;

    public ValueCopier(IReadOnlyDictionary<Object, Object> map) => this.map = map;

    /// <summary>Copies every serialised member of <paramref name="source"/> into <paramref name="target"/> (same type).</summary>
    public void CopyMembers(object source, object target)
    {
        if (source is ISerializationCallbackReceiver before)
            Notify(() => before.OnBeforeSerialize(), source);
        foreach (var member in SerializedType.For(source.GetType()).Members)
        {
            // Caught per member: a failure leaves the target's present value in place and the
            // other members are still copied. TargetInvocationException is in the filter because
            // SerializedMember.Get does not translate what a getter throws.
            try
            {
                member.Set(target, Copy(member.Get(source), 0));
            }
            catch (Exception e) when (e is SerializationValueException or System.Reflection.TargetInvocationException or ArgumentException)
            {
                Debug.LogWarning($"[Instantiate] Copying {source.GetType().Name}.{member.Name} failed: {e.InnerException?.Message ?? e.Message}");
            }
        }
        if (target is ISerializationCallbackReceiver after)
            Notify(() => after.OnAfterDeserialize(), target);
    }

    private object? Copy(object? value, int depth)
    {
        if (value is null)
            return null;
        // Tested before the composite path, so an engine object is swapped for its copy or kept,
        // and not cloned field by field.
        if (value is Object obj)
            return map.TryGetValue(obj, out var mapped) ? mapped : obj;
        if (value is string)
            return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal)
            return value;
        // Ends cycles among plain classes: a node that refers to itself is copied for depths 0 to
        // 32 and the next link becomes null.
        if (depth > MaxDepth)
            return null;
        if (type.IsArray)
        {
            var source = (Array)value;
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, source.Length);
            // Plain elements are copied as a block, without boxing each one. For int[][] the outer
            // array takes the loop below and each inner array comes through here.
            if (IsPlain(elementType))
            {
                Array.Copy(source, copy, source.Length);
                return copy;
            }
            for (var i = 0; i < source.Length; i++)
                copy.SetValue(Copy(source.GetValue(i), depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var elementType = type.GetGenericArguments()[0];
            // The count selects the list constructor that takes a capacity; the new list still
            // starts empty.
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            var plain = IsPlain(elementType);
            foreach (var item in source)
                copy.Add(plain ? item : Copy(item, depth + 1));
            return copy;
        }
        // Returning the same box is enough, since setting a member or element copies the value out
        // of it.
        if (IsPlain(type))
            return value;
        // A class that cannot be serialised becomes null, so source and copy do not share it.
        if (!SerializedType.IsSerializable(type))
            return type.IsValueType ? value : null;
        // Members that are not serialised keep what the constructor gave them. A failure in a
        // nested member is not caught here, so it drops the whole outer member in CopyMembers.
        var target = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var member in SerializedType.For(type).Members)
            member.Set(target, Copy(member.Get(value), depth + 1));
        return target;
    }

    /// <summary>
    /// The IsValueType test comes first so that reference types do not get a SerializedType built
    /// just to answer no.
    /// </summary>
    private static bool IsPlain(Type type) => type.IsPrimitive || type.IsEnum || (type.IsValueType && SerializedType.For(type).IsPlainData);

    private static void Notify(Action callback, object target)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // Callbacks are user code; logging their exceptions lets the copy continue.
            Debug.LogException(e, target as Object);
        }
    }
}
