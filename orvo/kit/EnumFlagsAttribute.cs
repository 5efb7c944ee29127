using Platform;

namespace Orvo;

/// <summary>Field marker: the enumeration field is a set of flags.</summary>
public sealed class EnumFlagsAttribute : FieldMarkerAttribute
{
}
