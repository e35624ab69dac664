namespace Util;

/// <summary>The kinds of node the save tree keeps apart; a value is read back only from the kind it was written as.</summary>
public enum SaveNodeKind
{
    Int32 = 0,
    Int64 = 1,
    Double = 2,
    Bool = 3,
    String = 4,
    Object = 5,
    Array = 6,
}
