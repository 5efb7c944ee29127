using Platform;

namespace Orvo;

/// <summary>Editor marker: the field is shown but cannot be edited.</summary>
public sealed class ReadOnlyAttribute : FieldMarkerAttribute
{
}
