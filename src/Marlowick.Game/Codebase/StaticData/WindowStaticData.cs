using System.Numerics;
using System.Text.Json.Serialization;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Engine;
using Marlowick.Engine.UI;

// Catalogue records: data assets read from JSON files under "StaticData/...". Field names are the
// asset's own; references to pictures, templates, materials and other records are resource paths.

namespace Marlowick.Codebase.StaticData.Windows;

/// <summary>One window of the window catalogue.</summary>
public sealed class WindowConfig
{
    public WindowId WindowId;
    public AssetRef<Prefab> Prefab;
    public bool StopGameWhenOpen;
}

/// <summary>The window catalogue asset.</summary>
public sealed class WindowStaticData
{
    public List<WindowConfig> Configs = new();
}
