using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>The star rating of a shop item or a lake: entry k − 1 of the sprite list pictures a rating of k.</summary>
public sealed class RatingUI : Component
{
    public Image? _ratingImage;
    public List<Sprite?> _ratingItems = new();

    public void SetRaiting(int rate)
    {
        // A rating the sprites do not cover leaves the picture as it was.
        if (_ratingImage == null || _ratingItems.Count == 0 || rate < 1 || rate > _ratingItems.Count) return;
        _ratingImage.sprite = _ratingItems[rate - 1];
    }
}

/// <summary>Star strips drawn once in code: strip k shows k gold stars out of <see cref="MaxStars"/>.</summary>
public static class StarSprites
{
    public const int MaxStars = 6;
    private const int Cell = 48;
    private static List<Sprite?>? _strips;

    public static List<Sprite?> Strips => _strips ??= Enumerable.Range(1, MaxStars).Select(k => (Sprite?)Strip(k)).ToList();

    private static Sprite Strip(int filled)
    {
        var texture = new Texture2D(Cell * MaxStars, Cell) { name = "Stars" + filled };
        var gold = new Color(1f, 0.78f, 0.15f);
        var goldRim = new Color(0.66f, 0.4f, 0.05f);
        var grey = new Color(0.8f, 0.82f, 0.86f);
        var greyRim = new Color(0.55f, 0.58f, 0.63f);
        var outer = Star(0.96f);
        var inner = Star(0.78f);
        for (int star = 0; star < MaxStars; star++)
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    // Rows run from the top of the picture; the star points up.
                    float px = (x + 0.5f - Cell / 2f) / (Cell / 2f), py = (Cell / 2f - y - 0.5f) / (Cell / 2f) + 0.06f;
                    bool lit = star < filled;
                    Color c = Inside(inner, px, py) ? (lit ? gold : grey) : Inside(outer, px, py) ? (lit ? goldRim : greyRim) : Color.clear;
                    texture.SetPixel(star * Cell + x, y, c);
                }
        return new Sprite(texture, texture.name);
    }

    /// <summary>The ten corners of a five-pointed star of the given radius, first tip at the top.</summary>
    private static (float X, float Y)[] Star(float radius)
    {
        var corners = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            corners[i] = (r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return corners;
    }

    private static bool Inside((float X, float Y)[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (xi, yi) = polygon[i];
            var (xj, yj) = polygon[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
