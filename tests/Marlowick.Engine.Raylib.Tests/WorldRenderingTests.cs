/*
 * Renders small scenes through the raylib backend and compares chosen pixels with colours worked
 * out by hand. A test hands Render a callback that builds the scene, mostly a camera at Eye
 * looking along +Z at boxes or quads near the origin, and then reads pixels from the frame it gets
 * back. WorldPoint turns a world position into the pixel where it should appear, so a test can aim
 * at a particular face. Boxes are unlit unless a test asks otherwise, which lets the material
 * colour reach the screen unchanged. Tests that alter something between frames, or read counters
 * on the way, do so in the everyFrame callback.
 */
using System.Numerics;
using Marlowick.Engine.RaylibBackend.Rendering;
using Marlowick.Engine.UI;
using Marlowick.Tests.Shared;
using static Marlowick.Engine.Raylib.Tests.RenderHarness;

namespace Marlowick.Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, never side by side. That matters
/// because ShaderLibrary.Register and Resources.Root are static and so shared by the tests; for the
/// same reason each registered shader has a name of its own.
/// </summary>
[Collection(WindowCollection.Name)]
public class WorldRenderingTests
{
    private static readonly Vector3 Eye = new(0, 0, -10);
    private static readonly Color Backdrop = new(0.1f, 0.2f, 0.6f);
    /// <summary>
    /// Backdrop as 8-bit channels: 0.1 × 255 = 25.5, rounded to 26, then 0.2 × 255 = 51 and 0.6 ×
    /// 255 = 153. Change both fields together, since tests compare empty pixels with this one.
    /// </summary>
    private static readonly (int, int, int) BackdropBytes = (26, 51, 153);

    [WindowFact]
    public void Meshes_land_where_the_camera_sees_them()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            // Red ends at x = 1 and green, one unit wide around 2.3, starts at x = 1.8, so a gap
            // stays between them. The points sampled below lie on the faces turned to the camera,
            // at z = -1 for red and z = -0.5 for green.
            Box("Red", Vector3.Zero, new Vector3(2, 2, 2), Color.red);
            Box("Green", new Vector3(2.3f, 0, 0), Vector3.One, Color.green);
        });
        AssertColour(f, WorldPoint(f, new Vector3(0, 0, -1), Eye, Quaternion.Identity), (255, 0, 0));
        // +X is to the right on screen: a mirrored projection would put green on the left.
        var green = WorldPoint(f, new Vector3(2.3f, 0, -0.5f), Eye, Quaternion.Identity);
        Assert.True(green.X > f.Width / 2);
        AssertColour(f, green, (0, 255, 0));
        AssertColour(f, (5, 5), BackdropBytes);
    }

    /// <summary>
    /// The mask holds one bit per layer, and an object is drawn when the bit of its layer is set.
    /// ~0 sets all the bits, ~(1 &lt;&lt; 9) clears only bit 9 and so hides layer 9, and 1 &lt;&lt;
    /// 9 leaves that layer alone visible.
    /// </summary>
    [WindowTheory]
    [InlineData(0, ~0, true)]
    [InlineData(9, ~(1 << 9), false)]
    [InlineData(9, 1 << 9, true)]
    public void Cameras_draw_only_their_layers(int layer, int mask, bool drawn)
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop).cullingMask = mask;
            Box("Red", Vector3.Zero, new Vector3(2, 2, 2), Color.red).gameObject.layer = layer;
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), drawn ? (255, 0, 0) : BackdropBytes);
    }

    /// <summary>
    /// Light adds up on a white surface: ambient 0.2 plus intensity 0.7 gives 0.9, and 0.9 × 255 =
    /// 229.5, about 230. Turned by 180° the light meets the back of the face and adds nothing,
    /// leaving 0.2 × 255 = 51.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, 230)]    // the light travels along +Z onto the face the camera sees
    [InlineData(180f, 51)]   // from behind: only the ambient light (0.2) remains
    public void Lit_surfaces_take_the_directional_light_and_the_ambient(float yaw, int expectedGrey)
    {
        var f = Render(scene =>
        {
            scene.RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
            Camera(Eye, Backdrop);
            var sun = new GameObject("Sun");
            var light = sun.AddComponent<Light>();
            light.intensity = 0.7f;
            sun.transform.rotation = MathEx.FromEulerDegrees(0, yaw, 0);
            Box("White", Vector3.Zero, new Vector3(2, 2, 2), Color.white, unlit: false);
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (expectedGrey, expectedGrey, expectedGrey), 8);
    }

    /// <summary>
    /// Each case picks which lights, fog, glow and texture the scene gets. The same value then
    /// steers the expected colour, so a new case needs its branch in both halves of the test.
    /// </summary>
    public enum SurfaceCase
    {
        PointLight,
        PointLightFoundBeforeTheSun,
        LitInFog,
        UnlitGlowingInFog,
        PictureInFog,
    }

    /// <summary>
    /// The standard surface is lit per vertex: at the front face's corners (±1, ±1, -1) of a 2-unit box, every
    /// corner alike, so the face is one colour; worked out here the way the scene asks for it.
    /// </summary>
    [WindowTheory]
    [InlineData(SurfaceCase.PointLight)]
    [InlineData(SurfaceCase.PointLightFoundBeforeTheSun)]
    [InlineData(SurfaceCase.LitInFog)]
    [InlineData(SurfaceCase.UnlitGlowingInFog)]
    [InlineData(SurfaceCase.PictureInFog)]
    public void The_standard_surface_takes_every_kind_of_light_and_the_fog(SurfaceCase kind)
    {
        // One corner stands for the whole face: the light and the eye both lie on the axis through
        // its centre, so distance and angle are equal at all four corners. Moving either one
        // sideways would make the corners differ, and the centre pixel would no longer match this
        // sum.
        var corner = new Vector3(1, 1, -1);
        var normal = -Vector3.UnitZ;
        var ambient = new Vector3(0.2f);
        var fogColour = new Vector3(0.7f, 0.8f, 0.9f);
        const float density = 0.06f;
        var pointAt = new Vector3(0, 0, -4);
        bool fog = kind is SurfaceCase.LitInFog or SurfaceCase.UnlitGlowingInFog or SurfaceCase.PictureInFog;
        var tint = kind == SurfaceCase.PictureInFog ? new Vector3(0.5f, 0.5f, 1f) : Vector3.One;
        var f = Render(scene =>
        {
            scene.RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
            scene.RenderSettings.fog = fog;
            scene.RenderSettings.fogColor = new Color(fogColour.X, fogColour.Y, fogColour.Z);
            scene.RenderSettings.fogDensity = density;
            Camera(Eye, Backdrop);
            // The bulb is created ahead of the sun, so in PointLightFoundBeforeTheSun the point
            // light comes first in creation order. The expected sum is the same in either order,
            // which makes a result that depends on the order show up.
            if (kind is SurfaceCase.PointLight or SurfaceCase.PointLightFoundBeforeTheSun)
            {
                var bulb = new GameObject("Bulb");
                var point = bulb.AddComponent<Light>();
                point.type = LightType.Point;
                point.color = new Color(1f, 0.5f, 0.25f);
                point.range = 10;
                bulb.transform.position = pointAt;
            }
            // The unlit case gets a sun as well, although its expected light is a plain 1. If the
            // sun touched an unlit surface, the colour would miss the expected value.
            if (kind != SurfaceCase.PointLight)
            {
                var sun = new GameObject("Sun");
                sun.AddComponent<Light>().intensity = 0.3f;
            }
            var box = Box("Box", Vector3.Zero, new Vector3(2, 2, 2), Color.white, unlit: kind == SurfaceCase.UnlitGlowingInFog);
            if (kind == SurfaceCase.UnlitGlowingInFog)
            {
                box.sharedMaterial!.color = new Color(0.5f, 0.25f, 0.25f);
                box.sharedMaterial.emission = new Color(0f, 0.3f, 0f);
            }
            if (kind == SurfaceCase.PictureInFog)
            {
                var picture = new Texture2D(2, 2);
                for (int y = 0; y < 2; y++)
                    for (int x = 0; x < 2; x++) picture.SetPixel(x, y, new Color(tint.X, tint.Y, tint.Z));
                box.sharedMaterial!.mainTexture = picture;
            }
        });

        Vector3 light;
        Vector3 colour = Vector3.One, emission = Vector3.Zero;
        if (kind == SurfaceCase.UnlitGlowingInFog)
        {
            light = Vector3.One;
            colour = new Vector3(0.5f, 0.25f, 0.25f);
            emission = new Vector3(0, 0.3f, 0);
        }
        else
        {
            light = ambient;
            if (kind != SurfaceCase.PointLight) light += new Vector3(0.3f);   // the sun straight onto the face
            if (kind is SurfaceCase.PointLight or SurfaceCase.PointLightFoundBeforeTheSun)
            {
                // From the corner to the bulb is (-1, -1, -3), length 3.317, so the attenuation is
                // 1 - 0.332 = 0.668, squared 0.447. The cosine is 3 / 3.317 = 0.905, and the
                // product 0.404. With the ambient light that gives red 0.604, green 0.402 and blue
                // 0.301, or bytes 154, 103 and 77. Beyond the range of 10 the clamp leaves no
                // light, and the Max does so for a light behind the face.
                var way = pointAt - corner;
                float atten = Math.Clamp(1 - way.Length() / 10, 0, 1);
                light += new Vector3(1f, 0.5f, 0.25f) * atten * atten * Math.Max(Vector3.Dot(normal, Vector3.Normalize(way)), 0);
            }
        }
        var c = colour * tint * light + emission;
        if (fog)
        {
            // The fog thickens with the square of the distance. The corner is √83 = 9.11 from the
            // eye, times 0.06 gives d = 0.547, and exp(-d²) = 0.742 is the share of the surface
            // colour that remains. For LitInFog, light 0.5 ends as bytes (141, 147, 154).
            float d = Vector3.Distance(corner, Eye) * density;
            c = Vector3.Lerp(fogColour, c, Math.Clamp(MathF.Exp(-d * d), 0, 1));
        }
        int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        AssertColour(f, (f.Width / 2, f.Height / 2), (Byte(c.X), Byte(c.Y), Byte(c.Z)), 4);
    }

    /// <summary>
    /// Blue is drawn in front of red. Transparent at alpha 0.5 takes half of each, (128, 0, 128);
    /// Additive at alpha 1 adds them to (255, 0, 255); Opaque ignores its alpha of 0.5 and stays
    /// pure blue. The alpha of the additive case is 1 so that the sum is exact.
    /// </summary>
    [WindowTheory]
    [InlineData(BlendMode.Transparent, 0.5f, 128, 0, 128)]
    [InlineData(BlendMode.Additive, 1f, 255, 0, 255)]
    [InlineData(BlendMode.Opaque, 0.5f, 0, 0, 255)]
    public void Blend_modes_mix_with_what_is_behind(BlendMode blend, float alpha, int r, int g, int b)
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            Box("Behind", new Vector3(0, 0, 3), new Vector3(3, 3, 1), Color.red);
            Box("Front", Vector3.Zero, new Vector3(2, 2, 0.1f), new Color(0, 0, 1, alpha), blend: blend);
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (r, g, b), 20);
    }

    [WindowFact]
    public void Transparent_surfaces_draw_back_to_front()
    {
        // Created near first: drawn in creation order the far one would cover it.
        var f = Render(_ =>
        {
            Camera(Eye, Color.black);
            Box("Near", new Vector3(0, 0, 0), new Vector3(2, 2, 0.1f), new Color(1, 0, 0, 0.5f), blend: BlendMode.Transparent);
            Box("Far", new Vector3(0, 0, 2), new Vector3(2, 2, 0.1f), new Color(0, 0, 1, 0.5f), blend: BlendMode.Transparent);
        });
        // Far blue over black gives (0, 0, 0.5), then near red over that gives (0.5, 0, 0.25), or
        // (128, 0, 64). The opposite order would give (64, 0, 128), well outside the tolerance of
        // 20.
        AssertColour(f, (f.Width / 2, f.Height / 2), (128, 0, 64), 20);
    }

    [WindowFact]
    public void Pictures_keep_their_top_at_the_top()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var tex = new Texture2D(2, 2);
            // Pixel rows run from the top: row 0 red, row 1 blue.
            tex.SetPixel(0, 0, Color.red);
            tex.SetPixel(1, 0, Color.red);
            tex.SetPixel(0, 1, Color.blue);
            tex.SetPixel(1, 1, Color.blue);
            tex.Apply();
            var go = new GameObject("Picture");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Quad(2);
            r.sharedMaterial = new Material("Picture") { unlit = true, mainTexture = tex };
        });
        // The sampled points lie above and below the centre of the quad, so a picture uploaded
        // upside down would swap the two colours.
        AssertColour(f, WorldPoint(f, new Vector3(0, 1, 0), Eye, Quaternion.Identity), (255, 0, 0), 24);
        AssertColour(f, WorldPoint(f, new Vector3(0, -1, 0), Eye, Quaternion.Identity), (0, 0, 255), 24);
    }

    [WindowFact]
    public void Custom_shaders_get_the_material_values_and_float_pictures_update()
    {
        ShaderLibrary.Register("TestHeight", """
            uniform vec4 _Tint;
            uniform float _Gain;
            uniform sampler2D _Height;
            void main()
            {
                finalColor = vec4(_Tint.rgb * _Gain * texture(_Height, fragTexCoord).r, 1.0);
            }
            """);
        var height = new Texture2D(4, 4) { FloatPixels = Enumerable.Repeat(0.5f, 16).ToArray() };
        // Holds the pixel read in the middle of the run, since Render returns only the final frame
        // and by then the picture has changed.
        var grabs = new Dictionary<long, (byte R, byte G, byte B, byte A)>();
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var go = new GameObject("Surface");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Quad(3);
            var m = new Material("Surface") { shader = "TestHeight" };
            m.SetColor("_Tint", new Color(0, 1, 0));
            m.SetFloat("_Gain", 2);
            m.SetTexture("_Height", height);
            r.sharedMaterial = m;
        }, frames: 5, everyFrame: frame =>
        {
            if (frame.Frame == 2) grabs[2] = frame.Capture().At(frame.Width / 2, frame.Height / 2);
            if (frame.Frame == 3)
            {
                // The same array is refilled in place and Apply follows, with two more frames to
                // go for the new values to reach the screen. Green falls from 1 × 2 × 0.5 = 1,
                // byte 255, to 1 × 2 × 0.25 = 0.5, byte 128, and the ranges below allow for a
                // little rounding.
                Array.Fill(height.FloatPixels!, 0.25f);
                height.Apply();
            }
        });
        Assert.InRange(grabs[2].G, 240, 255);
        Assert.InRange(f.At(f.Width / 2, f.Height / 2).G, 112, 144);
        Assert.InRange(f.At(f.Width / 2, f.Height / 2).R, 0, 10);
    }

    [WindowFact]
    public void A_shader_named_by_resource_path_is_read_from_the_content_and_compiled()
    {
        // A fresh temporary folder plays the content root, so the test needs no content files of
        // its own. The shader is named "Shaders/Tinted", the path below that root without
        // ".frag.glsl".
        var content = Directory.CreateTempSubdirectory("marlowick-shaders-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Shaders"));
            File.WriteAllText(Path.Combine(content, "Shaders", "Tinted.frag.glsl"), """
                // Content shaders get the surface header in front, so they may start with a comment.
                uniform vec4 _Tint;
                void main()
                {
                    finalColor = vec4(mw_applyFog(_Tint.rgb), 1.0);
                }
                """);
            var f = Render(_ =>
            {
                Resources.Root = content;
                Camera(Eye, Backdrop);
                // The box itself is red while _Tint is (0, 0.5, 1). A fallback to the standard
                // surface would therefore show red, and only the compiled shader gives (0, 128,
                // 255). The scene sets no fog, so mw_applyFog hands the colour through.
                var box = Box("Tinted", Vector3.Zero, new Vector3(2, 2, 2), Color.red);
                box.sharedMaterial!.shader = "Shaders/Tinted";
                box.sharedMaterial.SetColor("_Tint", new Color(0, 0.5f, 1));
            });
            AssertColour(f, (f.Width / 2, f.Height / 2), (0, 128, 255));
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind. Render has returned
            // by then and the shader source is no longer needed.
            Directory.Delete(content, recursive: true);
        }
    }

    [WindowFact]
    public void Float_pictures_of_three_channels_reach_the_shader_whole()
    {
        ShaderLibrary.Register("TestThree", """
            uniform sampler2D _Field;
            void main()
            {
                finalColor = vec4(texture(_Field, fragTexCoord).rgb, 1.0);
            }
            """);
        // Four pixels of three floats make 12 values, laid out pixel by pixel. All four pixels are
        // equal, so filtering cannot alter the result, while the three different channels reveal
        // one that is dropped or swapped: 0.25, 0.5 and 1 become 64, 128 and 255.
        var field = new Texture2D(2, 2) { FloatChannels = 3, FloatPixels = Enumerable.Range(0, 4).SelectMany(_ => new[] { 0.25f, 0.5f, 1f }).ToArray() };
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var go = new GameObject("Surface");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Quad(3);
            var m = new Material("Surface") { shader = "TestThree" };
            m.SetTexture("_Field", field);
            r.sharedMaterial = m;
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (64, 128, 255), 4);
    }

    [WindowFact]
    public void A_vertex_shader_without_its_own_version_line_gets_the_scene_header()
    {
        // The header brings raylib's vertex inputs, the scene's light uniforms and mw_lightAt.
        ShaderLibrary.Register("TestVertexHeader", """
            #version 330
            in vec3 litBy;
            out vec4 finalColor;
            void main()
            {
                finalColor = vec4(litBy, 1.0);
            }
            """, """
            out vec3 litBy;
            void main()
            {
                vec3 toLight;
                vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
                litBy = mw_lightCount > 0 ? mw_lightAt(0, p, toLight) : vec3(0.0);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """);
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var sun = new GameObject("Sun");
            var light = sun.AddComponent<Light>();
            light.color = new Color(0f, 0.5f, 1f);
            var go = new GameObject("Surface");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Quad(3);
            r.sharedMaterial = new Material("Surface") { shader = "TestVertexHeader" };
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (0, 128, 255), 4);
    }

    [WindowFact]
    public void An_unknown_shader_falls_back_to_the_standard_surface()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var box = Box("Red", Vector3.Zero, new Vector3(2, 2, 2), Color.red);
            // The material keeps its red colour and unlit flag, so the fallback must also read
            // those to give pure red.
            box.sharedMaterial!.shader = "NoSuchShader";
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (255, 0, 0));
    }

    [WindowTheory]
    [InlineData(0f, false, true)]     // facing the camera
    [InlineData(180f, false, false)]  // turned away: culled
    [InlineData(180f, true, true)]    // turned away, but the material shows both sides
    public void Faces_turned_away_are_drawn_only_for_two_sided_materials(float yaw, bool doubleSided, bool drawn)
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var go = new GameObject("Quad");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Quad(2);
            r.sharedMaterial = new Material("Quad") { color = Color.red, unlit = true, doubleSided = doubleSided };
            // CreateFromAxisAngle takes radians, hence the factor π / 180: a yaw of 180 becomes π
            // and turns the quad's front away from the camera.
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), drawn ? (255, 0, 0) : BackdropBytes);
    }

    [WindowFact]
    public void From_inside_a_closed_mesh_its_walls_are_not_drawn()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            // The box is centred on the eye, so its walls stand 2 units away on each side and the
            // camera sees them from behind. If they were drawn, the wall ahead would hide the
            // green box and the corner pixel would be red too.
            Box("Around", Eye, new Vector3(4, 4, 4), Color.red);
            Box("Ahead", Vector3.Zero, new Vector3(2, 2, 2), Color.green);
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (0, 255, 0));
        AssertColour(f, (5, 5), BackdropBytes);
    }

    [WindowFact]
    public void A_mesh_beyond_the_reach_of_16_bit_indices_is_drawn_whole()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var go = new GameObject("Big");
            var r = go.AddComponent<MeshRenderer>();
            // 301 × 301 vertices, more than 65,535: drawn in two parts. The plane faces up; turn it to the camera.
            r.mesh = MeshFactory.Plane(6, 6, 300, 300);
            r.sharedMaterial = new Material("Big") { color = Color.red, unlit = true };
            // A turn of -90° about X carries the upward normal (0, 1, 0) to (0, 0, -1), towards
            // the eye. With +90° the plane would face away and be culled.
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        });
        // The plane reaches 3 units each way, so points at ±2.8 lie just inside its four corners.
        // A missing part of the mesh would leave the backdrop at one or more of them.
        foreach (var (x, y) in new[] { (-2.8f, -2.8f), (2.8f, 2.8f), (-2.8f, 2.8f), (2.8f, -2.8f), (0f, 0f) })
            AssertColour(f, WorldPoint(f, new Vector3(x, y, 0), Eye, Quaternion.Identity), (255, 0, 0));
    }

    [WindowFact]
    public void Meshes_upload_once_per_version()
    {
        // Kept outside the scene callback so that the frame callback can reach the same renderer
        // later.
        MeshRenderer? box = null;
        (int Meshes, int Textures, int Fonts) before = default, after = default;
        Render(_ =>
        {
            Camera(Eye, Backdrop);
            box = Box("Red", Vector3.Zero, new Vector3(2, 2, 2), Color.red);
        }, frames: 6, everyFrame: frame =>
        {
            if (frame.Frame == 3)
            {
                // The count is read before the change, so it must still be 1 after several frames
                // of drawing. Assigning a new vertex array makes a new version, and three frames
                // later the total must be 2: one upload for the change, not one per frame.
                before = frame.Uploads;
                box!.mesh!.vertices = box.mesh.vertices.Select(v => v * 0.5f).ToArray();
            }
            if (frame.Frame == 6) after = frame.Uploads;
        });
        Assert.Equal(1, before.Meshes);
        Assert.Equal(2, after.Meshes);
    }

    [WindowFact]
    public void Offscreen_cameras_feed_raw_images_the_right_way_up()
    {
        // The preview scene lies 100 units to the side, outside the main camera's view. Red at the
        // centre of the screen can therefore come only through the texture.
        var rtEye = new Vector3(100, 0, -10);
        var f = Render(_ =>
        {
            Camera(Eye, Color.black);
            var target = new RenderTexture(128, 128);
            var preview = Camera(rtEye, Color.black);
            preview.targetTexture = target;
            Box("Red", new Vector3(100, 0, 0), new Vector3(2, 2, 2), Color.red);
            Box("Green", new Vector3(100, 3.5f, 0), new Vector3(2, 1, 1), Color.green);
            var canvas = UiBuild.Canvas("Canvas");
            var raw = UiBuild.Panel(canvas.transform, "Preview").gameObject.AddComponent<RawImage>();
            raw.texture = target;
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (255, 0, 0));
        // Where green sits in the square target, stretched over the screen.
        var vp = CameraMath.View(rtEye, Quaternion.Identity) * CameraMath.Perspective(60, 1, 0.1f, 500);
        var g = CameraMath.WorldToViewport(new Vector3(100, 3.5f, -0.5f), vp)!.Value;
        AssertColour(f, ((int)(g.X * f.Width), (int)((1 - g.Y) * f.Height)), (0, 255, 0), 24);
    }

    [WindowFact]
    public void Lines_draw_as_strips_in_their_colour()
    {
        var f = Render(_ =>
        {
            Camera(Eye, Backdrop);
            var line = new GameObject("Line").AddComponent<LineRenderer>();
            line.startWidth = line.endWidth = 0.4f;
            line.color = Color.yellow;
            // The middle position projects to the centre of the screen, so the first check also
            // covers the joint of the two segments. The second looks about 2.9 units above a strip
            // that reaches only 0.2 from its axis.
            line.SetPositions(new[] { new Vector3(-3, 0, 0), new Vector3(0, 0, 0), new Vector3(3, 0, 0) });
        });
        AssertColour(f, (f.Width / 2, f.Height / 2), (255, 235, 4), 20);
        AssertColour(f, (f.Width / 2, f.Height / 4), BackdropBytes);
    }

    [WindowFact]
    public void The_sky_runs_from_the_top_colour_to_the_horizon()
    {
        var f = Render(scene =>
        {
            scene.RenderSettings.skyTopColor = new Color(0, 0, 1);
            scene.RenderSettings.skyHorizonColor = new Color(1, 1, 1);
            // Looking 30° up with a 60° view: the top edge is 60° up, the horizon just above the bottom.
            var cam = Camera(Vector3.Zero, Color.black, MathEx.FromEulerDegrees(-30, 0, 0));
            cam.clearFlags = CameraClearFlags.Skybox;
        });
        // Row 1 is at the top of the image and Height - 2 at the bottom. The bounds are loose
        // because the sky is a gradient and neither row has to hit its end colour exactly.
        var top = f.At(f.Width / 2, 1);
        var bottom = f.At(f.Width / 2, f.Height - 2);
        Assert.True(top.B > 200 && top.R < 60, $"top is {top}");
        Assert.True(bottom.R > 200 && bottom.G > 200, $"bottom is {bottom}");
    }
}
