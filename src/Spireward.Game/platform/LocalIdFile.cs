using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// A small file that holds one identity text (the device id, the game account's key). It is written atomically
/// and made only when it is missing, so no other damaged file can ever cost the player their account.
/// </summary>
internal static class LocalIdFile
{
    /// <summary>
    /// The text in <paramref name="path"/>, or a new one from <paramref name="make"/> written there when the file is
    /// missing. A file that holds no valid identity is kept aside (and logged) before a new one takes its place.
    /// </summary>
    public static string ReadOrCreate(string path, Func<string> make, Func<string, bool> valid, Log log, string what)
    {
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path).Trim();
            if (valid(text))
            {
                return text;
            }

            string aside = SafeFile.KeepAside(path);
            log.Error($"The {what} file held no valid {what}; it is kept as {Path.GetFileName(aside)} and a new one is made.");
        }

        string created = make();
        SafeFile.WriteAllText(path, created + "\n");
        return created;
    }

    /// <summary>A text of <paramref name="minLength"/> to 256 printable characters.</summary>
    public static bool IsToken(string text, int minLength) =>
        text.Length >= minLength && text.Length <= 256 && !text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));
}
