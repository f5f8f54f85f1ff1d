using System.Globalization;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>Weight and money formats and layer helpers.</summary>
public static class MarlowickUtils
{
    public static void SetLayerRecursively(GameObject? obj, int newLayer)
    {
        if (obj == null) return;
        obj.layer = newLayer;
        foreach (var child in obj.transform.Children) SetLayerRecursively(child.gameObject, newLayer);
    }

    /// <summary>Three decimals in the device's number format.</summary>
    public static string FormatWeight3Digit(float weight) => string.Format(CultureInfo.CurrentCulture, "{0:F3}", weight);

    public static string FormatWeight2Digit(float weight) => string.Format(CultureInfo.CurrentCulture, "{0:F2}", weight);

    /// <summary>The sum truncated toward zero, no decimals, no grouping.</summary>
    public static string FormatSumm(float sum) => string.Format(CultureInfo.CurrentCulture, "{0}", (int)sum);
}
