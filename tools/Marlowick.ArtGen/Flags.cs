/*
 * Draws a flag card for each name in Languages and saves it under that name. Draw picks the
 * pattern in a switch, mostly from the Horizontal and Vertical band helpers, and then gives all
 * flags the same finish: sheen, rounded corners and frame. Shapes are painted from back to front,
 * so later calls cover earlier ones.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.ArtGen;

/// <summary>The flag pictures of the language list, drawn as rounded cards.</summary>
public static class Flags
{
    public const int Width = 120;
    public const int Height = 80;

    private static Color H(string hex) => Color.FromHex(hex);

    public static void DrawAll(string folder)
    {
        foreach (var language in Languages) Draw(language).Save(Path.Combine(folder, language + ".png"));
    }

    /// <summary>
    /// An entry is both the key for Draw's switch and the file name. A new one needs its own case,
    /// or DrawAll throws on reaching it, after saving the flags before it.
    /// </summary>
    public static readonly string[] Languages =
    {
        "English", "Russian", "Ukrainian", "Spanish", "Italian", "Arabic", "Bulgarian", "German",
        "Romanian", "French", "Czech", "Japanese", "Polish", "Hungarian", "Vietnamese", "Indonesian",
    };

    public static Canvas Draw(string language)
    {
        var c = new Canvas(Width, Height);
        float w = Width, h = Height;
        void Horizontal(params string[] colors)
        {
            // Bands are half a pixel too high so that no seam shows between them; the next band
            // covers the excess. Three colours start at 0, 26.7 and 53.3, each 27.2 high.
            for (int i = 0; i < colors.Length; i++) c.Rect(0, h * i / colors.Length, w, h / colors.Length + 0.5f, H(colors[i]));
        }
        void Vertical(params string[] colors)
        {
            for (int i = 0; i < colors.Length; i++) c.Rect(w * i / colors.Length, 0, w / colors.Length + 0.5f, h, H(colors[i]));
        }
        switch (language)
        {
            case "English":
                c.Rect(0, 0, w, h, H("#012169"));
                // White diagonals 16 wide go down first, then red ones 5.6 wide on top, which
                // leaves white edges.
                c.Line(new Vector2(0, 0), new Vector2(w, h), h * 0.2f, Color.white);
                c.Line(new Vector2(0, h), new Vector2(w, 0), h * 0.2f, Color.white);
                c.Line(new Vector2(0, 0), new Vector2(w, h), h * 0.07f, H("#C8102E"));
                c.Line(new Vector2(0, h), new Vector2(w, 0), h * 0.07f, H("#C8102E"));
                // The upright cross covers the diagonals where they meet. Both arms take their
                // thickness from h, so they match: white 26.7, then red 16.
                c.Rect(0, h * 0.5f - h / 6, w, h / 3, Color.white);
                c.Rect(w * 0.5f - h / 6, 0, h / 3, h, Color.white);
                c.Rect(0, h * 0.4f, w, h * 0.2f, H("#C8102E"));
                c.Rect(w * 0.5f - h * 0.1f, 0, h * 0.2f, h, H("#C8102E"));
                break;
            case "Russian": Horizontal("#FFFFFF", "#0039A6", "#D52B1E"); break;
            case "Ukrainian": Horizontal("#0057B7", "#FFD700"); break;
            case "Spanish":
                c.Rect(0, 0, w, h, H("#AA151B"));
                c.Rect(0, h * 0.25f, w, h * 0.5f, H("#F1BF00"));
                break;
            case "Italian": Vertical("#009246", "#FFFFFF", "#CE2B37"); break;
            case "Arabic":
                Horizontal("#00732F", "#FFFFFF", "#000000");
                // Painted after the bands, so it covers their left quarter, 30 pixels wide.
                c.Rect(0, 0, w * 0.25f, h, H("#FF0000"));
                break;
            case "Bulgarian": Horizontal("#FFFFFF", "#00966E", "#D62612"); break;
            case "German": Horizontal("#000000", "#DD0000", "#FFCE00"); break;
            case "Romanian": Vertical("#002B7F", "#FCD116", "#CE1126"); break;
            case "French": Vertical("#0055A4", "#FFFFFF", "#EF4135"); break;
            case "Czech":
                Horizontal("#FFFFFF", "#D7141A");
                // The triangle spans the left edge and its tip reaches the flag's centre at (60,
                // 40).
                c.Polygon(new[] { new Vector2(0, 0), new Vector2(w * 0.5f, h * 0.5f), new Vector2(0, h) }, H("#11457E"));
                break;
            case "Japanese":
                c.Rect(0, 0, w, h, Color.white);
                c.Circle(w / 2, h / 2, h * 0.3f, H("#BC002D"));
                break;
            case "Polish": Horizontal("#FFFFFF", "#DC143C"); break;
            case "Hungarian": Horizontal("#CE2939", "#FFFFFF", "#477050"); break;
            case "Vietnamese":
                c.Rect(0, 0, w, h, H("#DA251D"));
                // The star's centre is 1.6 pixels below the middle, at y = 41.6.
                c.Polygon(Canvas.StarPoints(w / 2, h / 2 + h * 0.02f, h * 0.3f, h * 0.12f), H("#FFFF00"));
                break;
            case "Indonesian": Horizontal("#FF0000", "#FFFFFF"); break;
            // An unknown name is an error, so a missing pattern cannot pass as a blank card.
            default: throw new ArgumentException($"No flag for {language}.", nameof(language));
        }
        // A soft sheen and a thin frame make the flag read as a card on any background.
        c.Fill((_, _) => true, (x, y) => new Color(1, 1, 1, 0.16f * MathF.Max(0, 1 - y / (h * 0.5f))));
        // The mask has to follow the pattern and the sheen, since both paint into the corners it
        // cuts away.
        c.Mask(Canvas.RoundedRect(1, 1, w - 2, h - 2, 9));
        // The frame is the area inside the outer shape but outside one inset by 2 more pixels. The
        // inner radius is also 2 smaller, 7 against 9, which keeps the frame even round the
        // corners.
        c.Fill((x, y) => Canvas.RoundedRect(1, 1, w - 2, h - 2, 9)(x, y) && !Canvas.RoundedRect(3, 3, w - 6, h - 6, 7)(x, y),
            (_, _) => new Color(0, 0, 0, 0.28f));
        return c;
    }
}
