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

    /// <summary>
    /// Preferences persisted in <paramref name="filePath"/>. A file that is not a preferences file is kept aside
    /// (see <see cref="DamagedFileKeptAs"/>) and the preferences start from their defaults; one that cannot be read
    /// at all starts empty too, but is left where it is.
    /// </summary>
    public Prefs(string filePath)
    {
        path = filePath;
        if (!File.Exists(filePath))
        {
            return;
        }

        try
        {
            Dictionary<string, JsonElement>? loaded;
            using (var stream = File.OpenRead(filePath))
            {
                loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream);
            }

            foreach (var (key, value) in loaded ?? throw new JsonException("The file holds no object."))
            {
                if (value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
                {
                    values[key] = value.Clone();
                }
            }
        }
        catch (JsonException)
        {
            values.Clear();
            try
            {
                DamagedFileKeptAs = SafeFile.KeepAside(filePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left in place: the next change of a preference replaces it.
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            values.Clear();
        }
    }

    /// <summary>Where a damaged preferences file was moved when these preferences were loaded, or null.</summary>
    public string? DamagedFileKeptAs { get; }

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

        SafeFile.WriteAllText(path, JsonSerializer.Serialize(values));
    }
}
