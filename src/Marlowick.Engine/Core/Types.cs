/*
 * Defines two small value types, a colour and a rectangle, that are copied on assignment and
 * compared field by field with exact float equality. Neither constructor checks its arguments:
 * colour channels may lie outside 0..1 until ToBytes clamps them, and a rectangle's size may be
 * negative. Values that differ only by rounding count as unequal.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Marlowick.Engine;

/// <summary>RGBA colour of four floats in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Directs System.Text.Json to this constructor. Alpha defaults to 1 here, whereas
    /// default(Color) has every channel at 0 and is transparent.
    /// </summary>
    [JsonConstructor]
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        // Reads the two hex digits at index i. Fewer than six digits make Substring throw, and
        // non-hex characters make Convert throw. "#FF8000" gives bytes 255, 128, 0 and, with no
        // alpha digits, 255.
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathEx.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled as well and nothing is clamped: white times 0.5 is half transparent. Use
    /// WithAlpha on the result to keep the opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>
    /// Clamping comes before the cast because a value above 255 would not fit a byte. Rounding to
    /// nearest lets colours made by FromBytes return their original bytes; a tie goes to the even
    /// number, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        ((byte)Math.Round(MathEx.Clamp01(r) * 255), (byte)Math.Round(MathEx.Clamp01(g) * 255), (byte)Math.Round(MathEx.Clamp01(b) * 255), (byte)Math.Round(MathEx.Clamp01(a) * 255));

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>Axis-aligned rectangle: x, y of the lower-left corner, width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjoining rectangles
    /// is in both. A rectangle at (0, 0) sized 10 by 5 contains (10, 5). With a negative width or
    /// height no point matches.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x}, y:{y}, w:{width}, h:{height})";
}
