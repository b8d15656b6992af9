using System.Text.Json.Serialization;
using Vellmora.Game.Data;
using Vellmora.Game.Startup;

namespace Vellmora.Game.Platform;

/// <summary>
/// Serialisation code made at build time for the records the game reads at start-up, so the first
/// read costs no reflection; other types still go through the reflection-based path.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(NotificationData))]
internal sealed partial class RecordsJsonContext : JsonSerializerContext;
