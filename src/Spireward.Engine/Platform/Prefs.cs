using System.Text.Json;

namespace Spireward.Engine;

/// <summary>
/// Integer and text key-value preferences kept in a JSON file. Every change is written at once,
/// through a temporary file and a rename, so a crash never leaves a half-written file.
/// </summary>
public sealed class Prefs
{
    private readonly string? path;
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    /// <summary>Preferences in memory only (headless tests that do not care about persistence).</summary>
    public Prefs()
    {
    }

    /// <summary>Preferences persisted in <paramref name="filePath"/>; an unreadable file starts empty.</summary>
    public Prefs(string filePath)
    {
        path = filePath;
        try
        {
            if (File.Exists(filePath))
            {
                using var stream = File.OpenRead(filePath);
                var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream);
                if (loaded is not null)
                {
                    foreach (var (key, value) in loaded)
                    {
                        if (value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
                        {
                            values[key] = value.Clone();
                        }
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = JsonSerializer.SerializeToElement(value);
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[key] = JsonSerializer.SerializeToElement(value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(values));
        File.Move(temporary, path, overwrite: true);
    }
}
