using System.Text.Json.Serialization;

namespace Dozzle.Desktop;

/// <summary>The desktop's JSON files, read and written by code made at build time rather than by reflection.</summary>
// A key given twice makes the file damaged.
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class DesktopJson : JsonSerializerContext;
