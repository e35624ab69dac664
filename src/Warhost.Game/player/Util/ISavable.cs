namespace Util;

/// <summary>A value that writes itself to the save store and reads itself back.</summary>
public interface ISavable
{
    void Save();

    void Load();
}
