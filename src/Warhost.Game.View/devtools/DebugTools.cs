#if DEVTOOLS
using Warhost.Engine;

namespace Warhost.DevTools;

/// <summary>The debug menu with its tools (frame rate, memory, resources, and three test tools), made once per run in developer builds.</summary>
public static class DebugTools
{
    public const string MenuName = "DebugRoot";

    public static DebugRoot Build(EngineHost host, string version)
    {
        ArgumentNullException.ThrowIfNull(host);
        var menuObject = host.Scenes.CreateObject(MenuName);
        host.Scenes.KeepAcrossLoads(menuObject);
        var menu = menuObject.AddComponent<DebugRoot>();
        menu.Clock = host.Clock;
        // The frame-rate window comes after the memory window, so it draws over it where they meet.
        // The test tools after them: the auto-saving values, the web-image cache, the menu's node count, the character viewer and the tournament banner test.
        foreach (var name in new[] { "MemoryDisplay", "FPSDisplay", "ResourceViewer", "SaveTest", "WebImageTester", "ChildCountLogTest", "CharacterTestCore", "KrelBannerDebugger" })
        {
            var child = host.Scenes.CreateObject(name, menuObject);
            DebugUISimpleContainer tool = name switch
            {
                "FPSDisplay" => child.AddComponent<FPSDisplay>(),
                "MemoryDisplay" => child.AddComponent<MemoryDisplay>(),
                "SaveTest" => child.AddComponent(new SaveTest { Keyboard = host.Keyboard }),
                "WebImageTester" => child.AddComponent<WebImageTester>(),
                "ChildCountLogTest" => child.AddComponent<ChildCountLogTest>(),
                "CharacterTestCore" => child.AddComponent<CharacterTestCore>(),
                "KrelBannerDebugger" => child.AddComponent<KrelBannerDebugger>(),
                _ => child.AddComponent<ResourceViewerController>(),
            };
            tool.Clock = host.Clock;
        }

        menu.Init(version);
        return menu;
    }
}
#endif
