/*
 * Holds the colours, light, fog and plant counts that describe one lake, with a preset for each
 * lake chosen by For. The field initialisers are themselves the look of Level_Europe_1, and the
 * other presets override only the values they name. Changing a default therefore changes each
 * preset that leaves that field out. An identifier without its own arm, such as ChampionShip, gets
 * the last preset. For builds a new object on each call, so a caller may alter its copy without
 * touching another lake.
 */
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes
{
    /// <summary>How one lake looks: water, sky, light and what grows on its far shore.</summary>
    public sealed class LakeLook
    {
        /// <summary>
        /// Colour of the water surface. LakeScenery does not read it, so whoever builds the water
        /// must apply it.
        /// </summary>
        public Color Water = new(0.12f, 0.36f, 0.5f);
        /// <summary>
        /// Upper end of the sky gradient; SkyHorizon is the lower end, and the evening presets warm
        /// the horizon while the top stays blue.
        /// </summary>
        public Color SkyTop = new(0.32f, 0.58f, 0.9f);
        public Color SkyHorizon = new(0.8f, 0.88f, 0.96f);
        /// <summary>
        /// Base light that also reaches shaded sides. Level_Asia_5 lowers it together with the sun
        /// to get its dark scene.
        /// </summary>
        public Color Ambient = new(0.5f, 0.52f, 0.58f);
        public Color Sun = new(1f, 0.96f, 0.88f);
        /// <summary>
        /// Strength of the sun's light; the presets run from 0.6 for Level_Asia_5 up to this
        /// default of 1.1.
        /// </summary>
        public float SunIntensity = 1.1f;
        /// <summary>Height of the sun above the horizon, degrees.</summary>
        public float SunElevation = 45f;
        /// <summary>
        /// Colour of the far shore's ground, used by LakeScenery without mixing.
        /// </summary>
        public Color Shore = new(0.32f, 0.52f, 0.24f);
        /// <summary>
        /// Base colour of the hills, and also the colour that tree leaves are shifted towards, so
        /// changing it alters the trees too.
        /// </summary>
        public Color Hills = new(0.28f, 0.45f, 0.3f);
        /// <summary>
        /// Base leaf colour. Trees mix in up to half of Hills, and reed blades mix in 40 percent of
        /// a fixed yellow-green.
        /// </summary>
        public Color Foliage = new(0.16f, 0.4f, 0.18f);
        /// <summary>
        /// None of the presets in For switches this off.
        /// </summary>
        public bool Fog = true;
        /// <summary>
        /// Also tints the hills by 15 to 40 percent to suggest distance, so it matters to
        /// LakeScenery even apart from the fog itself.
        /// </summary>
        public Color FogColor = new(0.78f, 0.85f, 0.92f);
        /// <summary>
        /// Small steps matter here: the presets range from 0.006 to 0.014, the thickest being
        /// Level_Europe_6.
        /// </summary>
        public float FogDensity = 0.006f;
        /// <summary>Conifers instead of broad-leaved trees.</summary>
        public bool Conifers;
        /// <summary>Palms instead of trees (tropical lakes).</summary>
        public bool Palms;
        /// <summary>
        /// Half the number of trees planted, as LakeScenery doubles it: 14 gives 28.
        /// </summary>
        public int Trees = 14;
        /// <summary>
        /// Number of clumps, not blades. Each clump has nine blades and three heads, so 10 gives 90
        /// blades and 30 heads.
        /// </summary>
        public int Reeds = 10;
        /// <summary>
        /// A third of the pads laid out: 5 gives 15 pads, of which every fourth from the first
        /// carries a flower, so 4 flowers.
        /// </summary>
        public int LilyPads = 5;

        /// <summary>Our own look per lake, used while the catalogue carries none.</summary>
        public static LakeLook For(LevelID lake) => lake switch
        {
            LevelID.Level_Europe_1 => new LakeLook(),
            LevelID.Level_Europe_2 => new LakeLook
            {
                Water = new(0.1f, 0.33f, 0.42f), SkyTop = new(0.45f, 0.62f, 0.85f), SkyHorizon = new(0.95f, 0.85f, 0.7f),
                Sun = new(1f, 0.82f, 0.6f), SunElevation = 15f, Ambient = new(0.55f, 0.5f, 0.48f), FogColor = new(0.93f, 0.84f, 0.72f),
                Foliage = new(0.22f, 0.42f, 0.16f), Trees = 10, Reeds = 16,
            },
            LevelID.Level_Europe_3 => new LakeLook
            {
                Water = new(0.08f, 0.28f, 0.38f), Conifers = true, Foliage = new(0.1f, 0.3f, 0.18f), Hills = new(0.35f, 0.4f, 0.42f),
                SkyTop = new(0.38f, 0.55f, 0.78f), FogDensity = 0.009f, Trees = 20, Reeds = 6,
            },
            LevelID.Level_Europe_4 => new LakeLook
            {
                Water = new(0.16f, 0.34f, 0.3f), Shore = new(0.42f, 0.5f, 0.24f), Foliage = new(0.3f, 0.42f, 0.14f),
                SkyTop = new(0.5f, 0.66f, 0.88f), Reeds = 22, LilyPads = 9, Trees = 8,
            },
            LevelID.Level_Europe_5 => new LakeLook
            {
                Water = new(0.1f, 0.22f, 0.32f), SkyTop = new(0.16f, 0.2f, 0.42f), SkyHorizon = new(0.95f, 0.55f, 0.35f),
                Sun = new(1f, 0.6f, 0.4f), SunIntensity = 0.9f, SunElevation = 8f, Ambient = new(0.42f, 0.36f, 0.44f),
                FogColor = new(0.8f, 0.55f, 0.45f), Foliage = new(0.12f, 0.25f, 0.16f), Hills = new(0.22f, 0.25f, 0.32f),
            },
            LevelID.Level_Europe_6 => new LakeLook
            {
                Water = new(0.14f, 0.3f, 0.45f), Conifers = true, SkyTop = new(0.55f, 0.6f, 0.68f), SkyHorizon = new(0.85f, 0.87f, 0.9f),
                Ambient = new(0.55f, 0.57f, 0.6f), Sun = new(0.9f, 0.92f, 0.95f), SunIntensity = 0.8f, FogDensity = 0.014f,
                FogColor = new(0.82f, 0.84f, 0.87f), Hills = new(0.5f, 0.53f, 0.56f), Trees = 16,
            },
            LevelID.Level_Asia_1 => new LakeLook
            {
                Water = new(0.1f, 0.45f, 0.45f), Palms = true, Shore = new(0.76f, 0.68f, 0.45f), Foliage = new(0.16f, 0.5f, 0.2f),
                SkyTop = new(0.2f, 0.55f, 0.95f), SkyHorizon = new(0.75f, 0.9f, 0.98f), Sun = new(1f, 0.98f, 0.9f), SunElevation = 65f,
                Trees = 12, Reeds = 6, LilyPads = 8,
            },
            LevelID.Level_Asia_2 => new LakeLook
            {
                Water = new(0.2f, 0.4f, 0.28f), Foliage = new(0.12f, 0.45f, 0.15f), Hills = new(0.16f, 0.4f, 0.2f),
                SkyTop = new(0.35f, 0.6f, 0.85f), FogDensity = 0.01f, FogColor = new(0.75f, 0.85f, 0.8f), Trees = 22, Reeds = 18, LilyPads = 12,
            },
            LevelID.Level_Asia_3 => new LakeLook
            {
                Water = new(0.12f, 0.38f, 0.5f), Palms = true, Shore = new(0.7f, 0.62f, 0.42f), SkyTop = new(0.3f, 0.45f, 0.8f),
                SkyHorizon = new(1f, 0.75f, 0.55f), Sun = new(1f, 0.75f, 0.5f), SunElevation = 12f, FogColor = new(0.95f, 0.78f, 0.62f),
            },
            LevelID.Level_Asia_4 => new LakeLook
            {
                Water = new(0.15f, 0.42f, 0.38f), Hills = new(0.2f, 0.36f, 0.25f), Foliage = new(0.2f, 0.48f, 0.18f),
                SkyTop = new(0.28f, 0.52f, 0.88f), Trees = 18, Reeds = 12, LilyPads = 10,
            },
            LevelID.Level_Asia_5 => new LakeLook
            {
                Water = new(0.08f, 0.2f, 0.3f), SkyTop = new(0.08f, 0.1f, 0.26f), SkyHorizon = new(0.3f, 0.3f, 0.5f),
                Sun = new(0.7f, 0.75f, 1f), SunIntensity = 0.6f, SunElevation = 30f, Ambient = new(0.3f, 0.32f, 0.45f),
                FogColor = new(0.25f, 0.27f, 0.4f), Foliage = new(0.08f, 0.2f, 0.14f), Hills = new(0.12f, 0.15f, 0.22f), Palms = true,
            },
            LevelID.Level_Asia_6 => new LakeLook
            {
                Water = new(0.16f, 0.46f, 0.52f), Palms = true, Shore = new(0.82f, 0.74f, 0.52f), SkyTop = new(0.18f, 0.5f, 0.92f),
                SkyHorizon = new(0.7f, 0.88f, 0.98f), SunElevation = 55f, Trees = 16, Reeds = 4, LilyPads = 14,
            },
            _ => new LakeLook
            {
                Water = new(0.1f, 0.4f, 0.6f), SkyTop = new(0.25f, 0.5f, 0.9f), SkyHorizon = new(0.85f, 0.92f, 1f),
                Shore = new(0.45f, 0.55f, 0.3f), Trees = 10, Reeds = 6, LilyPads = 3,
            },
        };
    }
}
