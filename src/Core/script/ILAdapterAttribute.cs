/// <summary>Marks a cross-binding adaptor that the script runtime manager creates and registers by itself.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ILAdapterAttribute : Attribute
{
}
