namespace Vorlune;

/// <summary>Marks an event binding's field that holds an event name, for the view editing tool.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EventNameAttribute : Attribute
{
}
