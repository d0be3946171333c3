using System.Text.Json.Serialization;

namespace Dozzle.Engine.Input;

/// <summary>controls.json, read and written by code made at build time rather than by reflection.</summary>
// A key given twice makes the file damaged.
[JsonSourceGenerationOptions(WriteIndented = true, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class BindingsJson : JsonSerializerContext;
