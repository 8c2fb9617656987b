using System.Security.Cryptography;

namespace WildVigil.Engine.Video;

/// <summary>
/// A video file taken from an archive (or made from bytes). The decoder reads files, so the bytes are
/// written once into the writable folder's "VideoCache", under a name made from their hash.
/// </summary>
public sealed class VideoClip : EngineObject
{
    readonly byte[] _bytes;
    readonly string _extension;
    string? _file;

    public VideoClip(string name, byte[] bytes, string extension = ".mp4")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
        _extension = string.IsNullOrEmpty(extension) || extension[0] != '.' || extension.Length > 8 || extension.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '.')
            ? ".bin" : extension.ToLowerInvariant();
    }

    public int Length => _bytes.Length;

    /// <summary>The clip as a file the decoder can read; null with an error when it cannot be written.</summary>
    public string? GetFilePath(out string? error)
    {
        error = null;
        if (_file != null && File.Exists(_file)) return _file;
        try
        {
            var folder = Path.Combine(Application.WritableFolder, "VideoCache");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(_bytes), 0, 16).ToLowerInvariant() + _extension);
            if (!File.Exists(file) || new FileInfo(file).Length != _bytes.Length)
            {
                // Written beside and renamed, so a decoder never sees half a file.
                var part = file + "." + Guid.NewGuid().ToString("N") + ".part";
                File.WriteAllBytes(part, _bytes);
                File.Move(part, file, overwrite: true);
            }
            return _file = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the clip '{Name}' could not be written for the decoder: {e.Message}";
            return null;
        }
    }
}
