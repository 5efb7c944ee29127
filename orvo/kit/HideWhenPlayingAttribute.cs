using Platform;

/// <summary>Field marker: the field matters only before the app runs.</summary>
public sealed class HideWhenPlayingAttribute : FieldMarkerAttribute
{
}
