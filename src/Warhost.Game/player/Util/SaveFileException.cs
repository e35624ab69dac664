namespace Util;

/// <summary>A local save file that exists but cannot be read or deciphered.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
