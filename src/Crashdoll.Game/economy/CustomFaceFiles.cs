using System.Globalization;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Economy;

/// <summary>The face picture files: storage folder + "/Custom Face/face" + slot + ".png".</summary>
public static class CustomFaceFiles
{
    public const string FolderName = "Custom Face";

    /// <summary>Full path of a slot's picture, or null when the game keeps no files or the slot is negative.</summary>
    public static string? PathOf(GameHost host, int slot)
    {
        var root = host.Options.storageFolder;
        if (string.IsNullOrEmpty(root) || slot < 0) return null;
        return Path.Combine(root, FolderName, "face" + slot.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>Encodes the picture as PNG and writes it as the slot's face, replacing an earlier one.
    /// False (logged) when it cannot be written.</summary>
    public static bool SaveCustomFace(GameHost host, Texture texture, int slot)
    {
        var path = PathOf(host, slot);
        if (path == null) { host.Log.Warn($"Face {slot} not saved: no storage folder"); return false; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = EncodePng(texture);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e)
        {
            host.Log.Error($"Face {slot} could not be written: {e.Message}");
            return false;
        }
    }

    public static byte[] EncodePng(Texture texture) =>
        Engine.Storage.PngCodec.Encode(new Engine.Storage.Image(texture.width, texture.height, texture.rgba))
        ?? throw new InvalidOperationException("the picture could not be encoded");
}
