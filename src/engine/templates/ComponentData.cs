using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>A component of a template node: its type name, enabled flag and field values (JSON).</summary>
internal sealed record ComponentData(string Type, bool Enabled, JsonObject Fields);
