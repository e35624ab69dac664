namespace Util;

/// <summary>A stored value of another kind than the one asked for; the read ends and the stored value is kept.</summary>
public sealed class SaveKindException : Exception
{
    public SaveKindException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
