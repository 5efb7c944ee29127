using Platform;

namespace Orvo;

/// <summary>Field marker: the field is state the component keeps, not one a settings file sets.</summary>
public sealed class ReadOnlyAttribute : FieldMarkerAttribute
{
}
