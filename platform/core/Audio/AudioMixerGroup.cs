namespace Platform;

/// <summary>A named output group that sources can be routed to; groups only carry a volume here.</summary>
public sealed class AudioMixerGroup(string name)
{
    public string Name { get; } = name;

    public float Volume { get; set; } = 1f;
}
