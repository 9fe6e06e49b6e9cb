using KQ;

namespace Vessa.Services.Analytics;

/// <summary>A file that records are appended to, one compact JSON text per line; safe to append from any thread.</summary>
internal sealed class JsonLinesFile
{
    private readonly object gate = new();

    public JsonLinesFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public void Append(object record)
    {
        var line = JsonText.ToJson(record) + "\n";
        lock (gate)
        {
            File.AppendAllText(Path, line);
        }
    }
}
