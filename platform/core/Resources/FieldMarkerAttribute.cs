namespace Platform;

/// <summary>
/// Base of the field markers, which say what kind of field a setting or a component's field is
/// (a set of flags, state it keeps, a value read only before the run). Nothing reads them while
/// the app runs; they are notes on the field that its code carries.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public abstract class FieldMarkerAttribute : Attribute
{
}
