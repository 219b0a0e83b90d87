using TapTree.Engine.Platform;

namespace Loom;

/// <summary>Small file operations of the archive and the downloads.</summary>
public static class FileHelper
{
    /// <summary>Makes sure the folder that would hold <paramref name="filePath"/> exists (not a folder named after the file).</summary>
    public static void CreateDirectory(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Replaces the file's content with <paramref name="bytes"/>. The bytes go to a temporary file that
    /// then takes the file's place, so a crash mid-write leaves the old content, never half of the new.
    /// </summary>
    public static void CreatFile(string filePath, byte[] bytes) => AtomicFile.WriteAllBytes(filePath, bytes);

    /// <summary>The whole content, or no bytes when the file does not exist.</summary>
    public static byte[] ReadFile(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : [];
}
