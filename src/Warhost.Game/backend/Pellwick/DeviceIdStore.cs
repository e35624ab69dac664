using System.Security.Cryptography;

namespace Pellwick;

/// <summary>
/// The device id the game signs in with: made once, kept in the data folder readable by the owner only. It works as
/// the account's password, so it is never logged or shown.
/// </summary>
public static class DeviceIdStore
{
    public const string FileName = "device-id";

    /// <summary>The stored id, made and stored first if there is none. A stored file that is not a valid id is an error, never replaced.</summary>
    public static string LoadOrCreate(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (!IsValid(stored))
            {
                throw new InvalidDataException($"The device id file {path} is damaged; move it away to sign in as a new device.");
            }

            return stored;
        }

        Directory.CreateDirectory(dataFolder);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: false);
        return id;
    }

    // The server takes device ids of 10 to 128 characters.
    private static bool IsValid(string id) => id.Length is >= 10 and <= 128 && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
