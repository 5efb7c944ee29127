using System.Text.Json.Serialization;

namespace Posebox.Sessions;

/// <summary>
/// The session's JSON form, generated at build: reading the type by reflection instead costs its
/// first save tens of milliseconds more.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Session))]
internal sealed partial class SessionJson : JsonSerializerContext;
