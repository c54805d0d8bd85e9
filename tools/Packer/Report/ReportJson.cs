using System;
using System.IO;
using System.Text.Json;
using Packer.Report.Model;

namespace Packer.Report;

/// <summary>The report's figures as JSON for CI: the model as it is, camel-case names, indented.</summary>
public static class ReportJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    public static void Write(BuildReport report, Stream output)
    {
        ArgumentNullException.ThrowIfNull(report);
        JsonSerializer.Serialize(output, report, s_options);
    }

    public static BuildReport Read(Stream input) => JsonSerializer.Deserialize<BuildReport>(input, s_options) ?? throw new InvalidDataException("an empty report");
}
