using System.Text.Json.Serialization;

namespace Busway.Engine.Storage;

/// <summary>
/// The settings file's writer, generated at build time: a native build cannot make one at run time. The file is
/// the same, byte for byte, as the reflection-based writer's.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class SettingsJson : JsonSerializerContext;
