using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Art;

/// <summary>
/// The shop's tackle box: a green plastic tray with a hinged lid, split into six compartments (a long one
/// for the rod at the front, line, bobber and bait in the middle, map and hooks at the back), and the
/// digit plates of the bait count. Sizes in world units, the box standing on y = 0, its front towards -Z.
/// </summary>
public static class ShopBoxArt
{
    /// <summary>Where the box's little world stands: far under the lake and away from the 3D preview, out of every other camera's reach.</summary>
    public static readonly Vector3 WorldOrigin = new(300, -800, 0);
    public const string Layer = "ShopItem";
    public const string SpawnName = "Spawn";

    public static readonly Vector3 Outer = new(4.4f, 0.8f, 3.4f);
    public const float Wall = 0.12f;
    public const float FloorTop = 0.12f;
    public const float DividerHeight = 0.55f;

    public static readonly Color Plastic = Shapes.Hex("#2f8f4e");
    public static readonly Color PlasticDark = Shapes.Hex("#206b39");
    public static readonly Color Tray = Shapes.Hex("#e9e1c8");
    public static readonly Color Metal = Shapes.Hex("#c9ced6");

    /// <summary>Compartments: field name, centre (x, z) and inner size (x, z) inside the tray.</summary>
    public static readonly (string Name, Vector2 Centre, Vector2 Size)[] Compartments =
    {
        ("_buttonFishingRod", new Vector2(0, -1.05f), new Vector2(4.0f, 0.95f)),
        ("_buttonFishline", new Vector2(-1.37f, 0.04f), new Vector2(1.26f, 1.05f)),
        ("_buttonBobber", new Vector2(0, 0.04f), new Vector2(1.26f, 1.05f)),
        ("_buttonBait", new Vector2(1.37f, 0.04f), new Vector2(1.26f, 1.05f)),
        ("_buttonMap", new Vector2(-1.02f, 1.08f), new Vector2(1.96f, 0.86f)),
        ("_buttonHook", new Vector2(1.02f, 1.08f), new Vector2(1.96f, 0.86f)),
    };

    /// <summary>The tray: floor, outer walls and the dividers between the compartments.</summary>
    public static Mesh Body()
    {
        var p = new ModelParts();
        float hx = Outer.X / 2, hz = Outer.Z / 2, h = Outer.Y;
        p.Add(Shapes.Box(new Vector3(Outer.X, FloorTop, Outer.Z)), PlasticDark, new Vector3(0, FloorTop / 2, 0));
        p.Add(Shapes.Box(new Vector3(Outer.X, h, Wall)), Plastic, new Vector3(0, h / 2, -hz + Wall / 2));
        p.Add(Shapes.Box(new Vector3(Outer.X, h, Wall)), Plastic, new Vector3(0, h / 2, hz - Wall / 2));
        p.Add(Shapes.Box(new Vector3(Wall, h, Outer.Z)), Plastic, new Vector3(-hx + Wall / 2, h / 2, 0));
        p.Add(Shapes.Box(new Vector3(Wall, h, Outer.Z)), Plastic, new Vector3(hx - Wall / 2, h / 2, 0));
        // Rims a shade lighter along the top edge.
        var rim = Shapes.Shade(Plastic, 1.25f);
        p.Add(Shapes.Box(new Vector3(Outer.X + 0.04f, 0.06f, Wall + 0.04f)), rim, new Vector3(0, h, -hz + Wall / 2));
        p.Add(Shapes.Box(new Vector3(Wall + 0.04f, 0.06f, Outer.Z)), rim, new Vector3(-hx + Wall / 2, h, 0));
        p.Add(Shapes.Box(new Vector3(Wall + 0.04f, 0.06f, Outer.Z)), rim, new Vector3(hx - Wall / 2, h, 0));
        // Dividers: two across, then the middle and back rows' uprights.
        float d = 0.06f, dh = DividerHeight;
        p.Add(Shapes.Box(new Vector3(Outer.X - 2 * Wall, dh, d)), Tray, new Vector3(0, FloorTop + dh / 2, -0.54f));
        p.Add(Shapes.Box(new Vector3(Outer.X - 2 * Wall, dh, d)), Tray, new Vector3(0, FloorTop + dh / 2, 0.6f));
        foreach (float x in new[] { -0.69f, 0.69f })
            p.Add(Shapes.Box(new Vector3(d, dh, 1.12f)), Tray, new Vector3(x, FloorTop + dh / 2, 0.03f));
        p.Add(Shapes.Box(new Vector3(d, dh, 0.9f)), Tray, new Vector3(0, FloorTop + dh / 2, 1.07f));
        // Hinges at the back, latches at the front.
        foreach (float x in new[] { -1.4f, 1.4f })
        {
            Shapes.Rod(p, new Vector3(x - 0.25f, h, hz + 0.03f), new Vector3(x + 0.25f, h, hz + 0.03f), 0.07f, Metal);
            p.Add(Shapes.Box(new Vector3(0.34f, 0.3f, 0.06f)), Metal, new Vector3(x, h - 0.2f, -hz - 0.03f));
        }
        return p.Build("ShopBoxBody");
    }

    /// <summary>The lid, hinged along its back edge at the origin and reaching forwards (towards -Z) when shut.</summary>
    public static Mesh Lid()
    {
        var p = new ModelParts();
        float t = 0.22f;
        p.Add(Shapes.Box(new Vector3(Outer.X, t, Outer.Z)), Plastic, new Vector3(0, t / 2, -Outer.Z / 2));
        // A raised panel and a carrying handle on top.
        p.Add(Shapes.Box(new Vector3(Outer.X - 0.5f, 0.06f, Outer.Z - 0.5f)), Shapes.Shade(Plastic, 1.15f), new Vector3(0, t + 0.03f, -Outer.Z / 2));
        var handle = Shapes.Hex("#1d2b24");
        Shapes.Rod(p, new Vector3(-0.7f, t + 0.05f, -Outer.Z + 0.55f), new Vector3(-0.7f, t + 0.28f, -Outer.Z + 0.55f), 0.07f, handle);
        Shapes.Rod(p, new Vector3(0.7f, t + 0.05f, -Outer.Z + 0.55f), new Vector3(0.7f, t + 0.28f, -Outer.Z + 0.55f), 0.07f, handle);
        Shapes.Rod(p, new Vector3(-0.7f, t + 0.28f, -Outer.Z + 0.55f), new Vector3(0.7f, t + 0.28f, -Outer.Z + 0.55f), 0.09f, handle);
        foreach (float x in new[] { -1.4f, 1.4f })
            p.Add(Shapes.Box(new Vector3(0.3f, 0.12f, 0.1f)), Metal, new Vector3(x, 0.02f, -Outer.Z - 0.02f));
        return p.Build("ShopBoxLid");
    }

    /// <summary>A folded lake map: paper panels with water, woods and a dotted path.</summary>
    public static Mesh Map()
    {
        var paper = Shapes.Hex("#f3e7c4");
        var water = Shapes.Hex("#5aa7dd");
        var wood = Shapes.Hex("#7dbb5a");
        var sheet = Shapes.Sheet(24, 16, (u, v) => new Vector3((u - 0.5f) * 1.6f, 0.02f + 0.03f * MathF.Abs(MathF.Sin(u * MathF.PI * 3)), (v - 0.5f) * 1.0f),
            (u, v) =>
            {
                float lake = (u - 0.45f) * (u - 0.45f) / 0.05f + (v - 0.5f) * (v - 0.5f) / 0.08f;
                if (lake < 1) return water;
                if (Shapes.Noise(u * 6, v * 5, 3) > 0.62f) return wood;
                bool fold = MathF.Abs(u * 3 - MathF.Round(u * 3)) < 0.02f;
                return fold ? Shapes.Shade(paper, 0.8f) : paper;
            }, "Map");
        return Shapes.DoubleSided(sheet, 0.01f);
    }

    /// <summary>A flat plate of the given size lying on y = 0, its picture upright for a viewer in front of it.</summary>
    public static Mesh Plate(float width, float depth)
    {
        // The plane's first picture row lies at its back edge, as a viewer in front reads it.
        return MeshFactory.Plane(width, depth);
    }

    // A 3 x 5 pixel figure per digit, rows from the top.
    private static readonly string[] Figures =
    {
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001010010010", "111101111101111", "111101111001111",
    };

    /// <summary>The picture of a count from 0 to 10: dark figures on a light label.</summary>
    public static Texture2D DigitPicture(int count)
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "Digit" + count };
        var label = Shapes.Hex("#fff6d8");
        var ink = Shapes.Hex("#1c2a3a");
        string text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int cell = text.Length == 1 ? 9 : 6;
        int width = text.Length * 3 * cell + (text.Length - 1) * cell;
        int left = (size - width) / 2, top = (size - 5 * cell) / 2;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool edge = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
            tex.SetPixel(x, y, edge ? ink : label);
        }
        for (int i = 0; i < text.Length; i++)
        {
            var figure = Figures[text[i] - '0'];
            int ox = left + i * 4 * cell;
            for (int r = 0; r < 5; r++)
            for (int c = 0; c < 3; c++)
            {
                if (figure[r * 3 + c] != '1') continue;
                for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                    tex.SetPixel(ox + c * cell + x, top + r * cell + y, ink);
            }
        }
        tex.Apply();
        return tex;
    }
}
