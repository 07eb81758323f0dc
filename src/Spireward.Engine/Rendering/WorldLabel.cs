namespace Spireward.Engine.Rendering;

/// <summary>A short text drawn at its object's position in the 3-D scene, facing the viewer.</summary>
public sealed class WorldLabel : Component
{
    // Digits of a number shown with SetNumber; a copy made by Instantiate gets a buffer of its own.
    private readonly NumberBuffer buffer = new();
    private string text = "";

    /// <summary>The text shown; reading it after <see cref="SetNumber"/> makes the number's string.</summary>
    public string Text
    {
        get
        {
            if (buffer.Unread)
            {
                text = new string(buffer.Characters);
                buffer.Unread = false;
            }

            return text;
        }

        set
        {
            text = value ?? "";
            buffer.Unread = false;
        }
    }

    /// <summary>What is shown, as characters: a number set by <see cref="SetNumber"/> is read from the label's own buffer, without a string.</summary>
    public ReadOnlySpan<char> Characters => buffer.Unread ? buffer.Characters : text.AsSpan();

    public Color Color { get; set; } = Color.White;

    /// <summary>Text height in world units.</summary>
    public float Height { get; set; } = 0.6f;

    /// <summary>Shows <paramref name="prefix"/> (if any) and then <paramref name="value"/> in invariant digits, of any size, without allocating.</summary>
    public void SetNumber(long value, char prefix = '\0') => buffer.Write(value, prefix);

    private sealed class NumberBuffer : ICopiedOnInstantiate
    {
        private readonly char[] chars = new char[24];
        private int length;

        public bool Unread { get; set; }

        public ReadOnlySpan<char> Characters => chars.AsSpan(0, length);

        public void Write(long value, char prefix)
        {
            int at = 0;
            if (prefix != '\0')
            {
                chars[at++] = prefix;
            }

            value.TryFormat(chars.AsSpan(at), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            length = at + written;
            Unread = true;
        }

        public object CopyForInstance() => new NumberBuffer();
    }
}
