using System.Text.Json.Serialization;

namespace Dozzle.Desktop;

/// <summary>The desktop's JSON files, read and written by code made at build time rather than by reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class DesktopJson : JsonSerializerContext;
