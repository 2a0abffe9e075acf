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

    /// <summary>Encodes the picture as PNG and writes it as the slot's face, replacing an earlier one
    /// (whole or not at all). False (logged) when it cannot be written, or when the face folder is a
    /// symbolic link that leads out of the storage folder.</summary>
    public static bool SaveCustomFace(GameHost host, Texture texture, int slot)
    {
        var root = host.Options.storageFolder;
        if (string.IsNullOrEmpty(root) || slot < 0) { host.Log.Warn($"Face {slot} not saved: no storage folder"); return false; }
        byte[] bytes;
        try { bytes = EncodePng(texture); }
        catch (Exception e)
        {
            host.Log.Error($"Face {slot} could not be encoded: {e.Message}");
            return false;
        }
        var storage = new Crashdoll.Engine.Storage.StorageFolder(root, host.Log);
        return storage.WriteAllBytes("/" + FolderName + "/face" + slot.ToString(CultureInfo.InvariantCulture) + ".png", bytes);
    }

    public static byte[] EncodePng(Texture texture)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(texture.rgba, texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
