namespace Engine.Serialization;

/// <summary>A value in a file does not fit the member it is read into; the reader logs it and skips the member.</summary>
internal sealed class SerializationValueException(string message) : Exception(message);
