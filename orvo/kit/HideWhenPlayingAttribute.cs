using Platform;

/// <summary>Editor marker: the field is hidden while the app runs.</summary>
public sealed class HideWhenPlayingAttribute : FieldMarkerAttribute
{
}
