using System.Text.Json.Serialization;

namespace Corvane.AnchorCloud.Storage.Sqlite;

/// <summary>JSON used inside SQL: a list of UUIDs passed as one parameter to json_each.</summary>
[JsonSerializable(typeof(string[]))]
internal sealed partial class StorageJsonContext : JsonSerializerContext;
