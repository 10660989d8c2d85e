namespace Tevrin.Engine;

/// <summary>Marks a meta message class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class MetaProtocolAttribute : Attribute
{
}
