using System.Text.Json.Serialization;
using Vellmora.Game.Data;
using Vellmora.Game.Startup;

namespace Vellmora.Game.Platform;

/// <summary>
/// Serialisation code made at build time for the records the game keeps, so the first read costs no
/// reflection and the native build, which has none, reads and writes them the same way.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(NotificationData))]
internal sealed partial class RecordsJsonContext : JsonSerializerContext;
