using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dozzle.Game;

// The services' JSON files, read and written by code made at build time rather than by reflection, each with
// the rules its file always had.

/// <summary>services.json: comments and trailing commas allowed, an unknown name refused, names in any case.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, PropertyNameCaseInsensitive = true,
    UseStringEnumConverter = true, WriteIndented = true)]
[JsonSerializable(typeof(ServiceSettings))]
internal sealed partial class ServiceSettingsJson : JsonSerializerContext;

/// <summary>The shipped social settings: comments and trailing commas allowed, an unknown name refused.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SocialSettings))]
internal sealed partial class SocialSettingsJson : JsonSerializerContext;
