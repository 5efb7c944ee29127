using Platform;

namespace Orvo;

/// <summary>Editor marker: the enumeration field is edited as a set of flags.</summary>
public sealed class EnumFlagsAttribute : FieldMarkerAttribute
{
}
