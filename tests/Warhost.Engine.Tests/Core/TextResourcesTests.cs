/*
 * Checks how TextResources.Load turns a resource path into file text, using a temporary folder
 * tree. The constructor builds the tree and points the static TextResources.Root at it, each case
 * calls Load once, and Dispose puts the former root back before deleting the tree. Because that
 * root is shared by the whole process, the class sits in a collection that does not run in
 * parallel with others.
 */
using Warhost.Engine.Resources;

namespace Warhost.Engine.Tests.Core;

[Collection(TextResourcesCollection.Name)]
public sealed class TextResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "warhost-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the root before it is
    /// replaced.
    /// </summary>
    private readonly string _previousRoot = TextResources.Root;

    public TextResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "GameData", "Android", "a"));
        File.WriteAllText(Path.Combine(_root, "GameData", "Android", "a", "LevelConfig.json"), "[]");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        TextResources.Root = Path.Combine(_root);
    }

    public void Dispose()
    {
        TextResources.Root = _previousRoot;
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("GameData/Android/a/LevelConfig", "[]")]
    [InlineData("GameData/Android/a/LevelConfig.json", "[]")]
    [InlineData("/GameData\\Android\\a\\LevelConfig", "[]")]
    [InlineData("GameData/Android/b/LevelConfig", null)]
    [InlineData("GameData/../secret", null)]
    [InlineData("", null)]
    public void Resources_load_by_path_with_or_without_extension_and_never_outside_the_root(string path, string? expected)
    {
        Assert.Equal(expected, TextResources.Load(path));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextResourcesCollection
{
    public const string Name = "Text resources root";
}
