using Marlowick.Championship.Protocol;
using Marlowick.Engine;

namespace Marlowick.Codebase.ChampionShip;

/// <summary>Turns avatar bytes from other players into pictures.</summary>
public static class PlayerUtils
{
    /// <summary>
    /// A picture from PNG bytes, or none. The bytes come from other players: only a PNG of at most 64 KiB and
    /// 256 × 256 pixels is decoded, and a decoding failure gives none instead of an exception.
    /// </summary>
    public static Sprite? GetSpriteFromByteArray(byte[]? bytes)
    {
        if (bytes == null || !DisplayData.IsAcceptableAvatar(bytes)) return null;
        try
        {
            var (width, height, rgba) = Png.Decode(bytes);
            if (width < 1 || height < 1 || width > DisplayData.MaxAvatarSide || height > DisplayData.MaxAvatarSide) return null;
            var texture = new Texture2D(width, height) { name = "Avatar" };
            rgba.AsSpan(0, Math.Min(rgba.Length, texture.Pixels!.Length)).CopyTo(texture.Pixels);
            texture.Apply();
            return GetSpriteFromTexture(texture);
        }
        catch (Exception)
        {
            // Whatever a broken picture does to the decoder, the player simply shows no avatar.
            return null;
        }
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite GetSpriteFromTexture(Texture2D texture) => new(texture, texture.name);

    /// <summary>The picture as PNG bytes for the server; empty when there is none or its pixels are not in memory.</summary>
    public static byte[] EncodeToPng(Texture2D? texture)
    {
        if (texture == null) return [];
        if (texture.Pixels != null) return Png.Encode(texture.width, texture.height, texture.Pixels);
        return texture.SourceFile != null && File.Exists(texture.SourceFile) ? File.ReadAllBytes(texture.SourceFile) : [];
    }
}
