namespace Spireward.Desktop.Rendering;

/// <summary>
/// The quality level of the drawing, from the game's "Graphics" preference: 1 high, 0 low. High
/// draws with 4× multisampling, per-pixel light with a highlight, finer curves and the vignette;
/// low without them. With no usable preference the level follows the renderer the window got: low
/// on a software rasteriser, where multisampling alone costs a third of a frame, high otherwise.
/// </summary>
internal enum GraphicsQuality
{
    Low = 0,
    High = 1,
}

/// <summary>Reads the quality level the player chose.</summary>
internal static class GraphicsPreference
{
    public const string Key = "Graphics";

    /// <summary>The chosen level, or <paramref name="fallback"/> when the preference is missing or holds another value.</summary>
    public static GraphicsQuality Read(Engine.Prefs prefs, GraphicsQuality fallback) => prefs.GetInt(Key, -1) switch
    {
        1 => GraphicsQuality.High,
        0 => GraphicsQuality.Low,
        _ => fallback,
    };

    /// <summary>The level the preference names, or null when it names none.</summary>
    public static GraphicsQuality? Chosen(Engine.Prefs prefs) => prefs.GetInt(Key, -1) switch
    {
        1 => GraphicsQuality.High,
        0 => GraphicsQuality.Low,
        _ => null,
    };
}
