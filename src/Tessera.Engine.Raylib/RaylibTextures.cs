using Raylib_cs;
using Tessera.Engine.Content;

namespace Tessera.Engine.Raylib;

/// <summary>Textures made from content bytes, never from a path on disk: the shipped build carries its images inside.</summary>
internal static class RaylibTextures
{
    public static unsafe bool TryLoad(IContentSource content, string path, out Texture2D texture)
    {
        texture = default;
        var bytes = content.ReadBytes(path);
        if (bytes is not { Length: > 0 }) return false;
        // raylib picks the decoder by the extension, dot included, as a C string.
        string ext = Path.GetExtension(path).ToLowerInvariant();
        var extBytes = new byte[ext.Length + 1];
        for (int i = 0; i < ext.Length; i++) extBytes[i] = (byte)ext[i];
        Image image;
        fixed (byte* e = extBytes)
        fixed (byte* data = bytes)
        {
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)e, data, bytes.Length);
        }
        if (image.Data == null) return false;
        texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return texture.Id != 0;
    }
}
