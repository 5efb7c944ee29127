namespace Platform;

/// <summary>
/// A data asset whose public fields are configuration: loaded from a JSON file named after it in
/// the resources folders (see <see cref="Resources.Load{T}"/>). Its constructor sets the values
/// that a new asset starts with.
/// </summary>
public abstract class SettingsAsset
{
    /// <summary>The asset's own name: the resource path it was loaded from, without folders.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>
    /// The fields whose values cannot work, each with why, worded to follow the field's name. Loading
    /// refuses them and puts the shipped value in their place.
    /// </summary>
    public virtual IReadOnlyList<(string Field, string Problem)> Unworkable() => [];
}
