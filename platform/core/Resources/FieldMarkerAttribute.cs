namespace Platform;

/// <summary>
/// Base of the editor's field markers. A marker tells an editor how to show a field; it has no
/// effect while the app runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public abstract class FieldMarkerAttribute : Attribute
{
}
